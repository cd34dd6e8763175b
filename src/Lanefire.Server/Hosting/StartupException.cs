namespace Lanefire.Server;

/// <summary>
/// A start that cannot go on, with the setting the operator changes to mend it (a <see cref="ServerOptions"/>
/// field name). The standalone server prints it as one line and exits 1.
/// </summary>
public sealed class StartupException(string message, string setting, Exception inner = null) : Exception(message, inner)
{
    public string Setting { get; } = setting;
}
