/*
 * Checks the switch that mutes framework messages and the text the logger writes. Each test sets
 * the switch through TestScope's logging argument and compares the captured lines.
 */
using Engine;
using Velm;

namespace Fennoch.Tests.Framework;

public class LoggerTests
{
    [Fact]
    public void Disabled_logger_lets_no_framework_message_through()
    {
        using var scope = new TestScope(logging: false);
        Logger.Log("a");
        Logger.LogWarning("b");
        Logger.LogError("c");
        // No host exists, so this would log an error if logging were on.
        CoroutineManager.StartCoroutine(Enumerable.Empty<object>().GetEnumerator());
        Assert.Empty(scope.Log.Lines);
    }

    [Fact]
    public void Enabled_logger_keeps_severity_and_names_the_context()
    {
        using var scope = new TestScope(logging: true);
        var context = SceneObject.Create("Gate");
        Logger.Log(42);
        Logger.LogWarning("careful", context);
        Logger.LogError(null);
        // A context adds its name in brackets, and a null message is written as "Null".
        Assert.Equal(new (LogLevel, string)[] { (LogLevel.Info, "42"), (LogLevel.Warning, "careful (Gate)"), (LogLevel.Error, "Null") }, scope.Log.Lines);
    }
}
