/*
 * Builds a booster from a class known only at run time: the class is checked first, then its
 * constructor is matched by argument types, and reflection failures are translated for the caller.
 */
using System.Reflection;

namespace Velm.Fennoch;

/// <summary>Makes boosters by reflection: the class's constructor with the game mode first, then the parameters in order.</summary>
public static class BoosterFactory
{
    public static Booster Create(Type type, GameMode? gameMode, params object?[]? parameters)
    {
        BoosterData.CheckBoosterClass(type);
        if (type.IsAbstract) throw new ArgumentException(type.Name + " is abstract, so no booster can be made of it.");
        // Null parameters count as none, leaving just the game mode; two parameters give three
        // slots.
        var args = new object?[1 + (parameters?.Length ?? 0)];
        args[0] = gameMode;
        parameters?.CopyTo(args, 1);
        try
        {
            // Non-public constructors match too, but optional parameters are not filled in.
            return (Booster)Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null)!;
        }
        catch (MissingMethodException)
        {
            var given = string.Join(", ", args.Skip(1).Select(a => a?.GetType().Name ?? "null"));
            throw new ArgumentException($"{type.Name} has no constructor taking the game mode followed by ({given}).");
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Surfaces the constructor's own exception with its stack trace, not the reflection
            // wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
