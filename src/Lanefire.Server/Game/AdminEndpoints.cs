namespace Lanefire.Server.Game;

/// <summary>Operator routes behind the admin key (404 without one configured).</summary>
internal static class AdminEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
    }
}
