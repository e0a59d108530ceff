using System.Text;

namespace Engine;

/// <summary>
/// One flag of a program's command line: its name, the placeholder of its value (null for a switch), its
/// help text, and how its value lands in the options; the apply step returns an error text for a bad value.
/// </summary>
public sealed record CommandFlag<T>(string Name, string? Value, string Help, Func<T, string, string?> Apply);

/// <summary>Reads "--name value", "--name=value" and switches against a table of flags.</summary>
public static class CommandFlags
{
    /// <summary>Applies every argument to <paramref name="target"/>; the first bad one gives a one-line error, else null.</summary>
    public static string? Parse<T>(IReadOnlyList<string> args, IReadOnlyList<CommandFlag<T>> flags, T target)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            CommandFlag<T>? flag = null;
            foreach (var f in flags) if (f.Name == arg) { flag = f; break; }
            if (flag == null)
                return arg.StartsWith('-') ? $"unknown flag '{arg}' (see --help)" : $"unexpected argument '{arg}' (see --help)";
            string value = "";
            if (flag.Value != null)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return $"{flag.Name} needs a value: {flag.Name} {flag.Value}";
            }
            else if (inline != null) return $"{flag.Name} takes no value";
            var problem = flag.Apply(target, value);
            if (problem != null) return $"{flag.Name}: {problem}";
        }
        return null;
    }

    /// <summary>One line per flag, the names padded to one column.</summary>
    public static void AppendHelp<T>(StringBuilder sb, IReadOnlyList<CommandFlag<T>> flags)
    {
        int width = flags.Max(f => f.Name.Length + (f.Value?.Length + 1 ?? 0));
        foreach (var f in flags)
        {
            var left = f.Value == null ? f.Name : $"{f.Name} {f.Value}";
            sb.Append("  ").Append(left.PadRight(width + 2)).AppendLine(f.Help);
        }
    }
}
