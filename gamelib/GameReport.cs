using System.Globalization;
using System.Text;
using System.Text.Json;
using Duskhall.Engine;

/// <summary>
/// The one-line JSON report printed at exit with --report: the active scene, frames run, errors
/// and exceptions logged, every store key, and the player once the scene has one.
/// </summary>
public static class GameReport
{
    public static string Build(World world, long frames)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("scene", world.CurrentScene?.Name ?? "");
            w.WriteNumber("frames", frames);
            w.WriteNumber("errors", world.Log.ErrorCount);
            w.WriteStartObject("store");
            foreach (var (key, value) in world.Store.Snapshot())
            {
                if (value is int i) w.WriteNumber(key, i);
                else if (value is float f) w.WriteNumber(key, Math.Round((double)f, 4));
            }
            w.WriteEndObject();
            var states = world.CurrentScene?.FindFirst<PlayerStates>(includeInactive: true);
            if (states != null)
            {
                var body = states.GameObject.Scene.FindWithTag("Player") ?? states.GameObject;
                var p = body.Transform.Position;
                w.WriteStartObject("player");
                w.WriteStartArray("position");
                w.WriteNumberValue(Math.Round((double)p.X, 3));
                w.WriteNumberValue(Math.Round((double)p.Y, 3));
                w.WriteNumberValue(Math.Round((double)p.Z, 3));
                w.WriteEndArray();
                w.WriteNumber("floor", states.PlayerFloor);
                w.WriteBoolean("hidden", states.isHidden);
                w.WriteBoolean("dead", states.isPlayerDead);
                w.WriteBoolean("ticket", states.HasShowTicket);
                w.WriteEndObject();
            }
            foreach (var extra in Extras)
            {
                try { extra(world, w); }
                catch (Exception e) { world.Log.Warn($"report field failed: {e.Message}"); }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Later systems add fields here; existing fields are never renamed.</summary>
    public static readonly List<Action<World, Utf8JsonWriter>> Extras = new();

    internal static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
