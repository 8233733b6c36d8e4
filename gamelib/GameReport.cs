using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Duskhall.Engine;

/// <summary>
/// The one-line JSON report printed at exit with --report: the active scene, frames run, errors
/// logged, every store key, the scenes visited in order, the catches, and the player as last seen.
/// README.md lists every field.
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
            var record = world.Services.Get<RunRecord>();
            if (record != null)
            {
                w.WriteStartArray("scenes");
                foreach (var s in record.Scenes) w.WriteStringValue(s);
                w.WriteEndArray();
                w.WriteNumber("catches", record.Catches);
            }
            var player = record?.Player ?? RunRecord.Look(world.CurrentScene);
            if (player is { } p)
            {
                w.WriteStartObject("player");
                w.WriteStartArray("position");
                w.WriteNumberValue(Math.Round((double)p.Position.X, 3));
                w.WriteNumberValue(Math.Round((double)p.Position.Y, 3));
                w.WriteNumberValue(Math.Round((double)p.Position.Z, 3));
                w.WriteEndArray();
                w.WriteNumber("floor", p.Floor);
                w.WriteBoolean("hidden", p.Hidden);
                w.WriteBoolean("dead", p.Dead);
                w.WriteBoolean("ticket", p.Ticket);
                w.WriteString("seenIn", p.Scene);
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

/// <summary>The player as last seen: where they stood while the body was in the level, and their states.</summary>
public readonly record struct PlayerSighting(string Scene, Vector3 Position, int Floor, bool Hidden, bool Dead, bool Ticket);

/// <summary>
/// What a run went through, across scene loads: every scene in the order it was loaded (a catch
/// that sends the player back shows the level twice), how often a stalker caught the player, and
/// the player as last seen. A caught player's body is switched off, so the position is the last one
/// the body had while it was in the level, never the origin.
/// </summary>
public sealed class RunRecord
{
    private readonly List<string> _scenes = new();

    public IReadOnlyList<string> Scenes => _scenes;
    public int Catches { get; private set; }
    public PlayerSighting? Player { get; private set; }

    /// <summary>Starts recording the world's scene loads (the scene already running counts as the first).</summary>
    public static RunRecord Attach(World world)
    {
        var record = new RunRecord();
        world.Services.Set(record);
        world.SceneLoaded += record.OnSceneLoaded;
        if (world.CurrentScene is { } current) record.OnSceneLoaded(current);
        return record;
    }

    private void OnSceneLoaded(Scene scene)
    {
        _scenes.Add(scene.Name);
        scene.GetSystem<Watch>().Record = this;
    }

    /// <summary>The player of a scene now, or null when it has none.</summary>
    public static PlayerSighting? Look(Scene? scene)
    {
        var states = scene?.FindFirst<PlayerStates>(includeInactive: true);
        if (states == null) return null;
        var body = states.GameObject.Scene.FindWithTag("Player") ?? states.GameObject;
        return new PlayerSighting(scene!.Name, body.Transform.Position, states.PlayerFloor, states.isHidden, states.isPlayerDead, states.HasShowTicket);
    }

    /// <summary>Looks at the player at the end of every frame of one scene.</summary>
    private sealed class Watch : SceneSystem
    {
        public RunRecord? Record;
        private PlayerStates? _states;
        private GameObject? _body;
        private bool _searched, _wasDead;

        protected override void EndFrame()
        {
            if (Record == null) return;
            if (!_searched || _states is { IsDestroyed: true })
            {
                _searched = true;
                _states = Scene.FindFirst<PlayerStates>(includeInactive: true);
            }
            if (_states == null) return;
            if (_body == null || _body.IsDestroyed) _body = Scene.FindWithTag("Player");
            var s = _states;
            if (s.isPlayerDead && !_wasDead) Record.Catches++;
            _wasDead = s.isPlayerDead;
            // The body counts while it is in the level; once switched off (a catch) the last place stays.
            var position = _body is { ActiveInHierarchy: true } b ? b.Transform.Position
                : Record.Player is { } last && last.Scene == Scene.Name ? last.Position
                : (_body ?? s.GameObject).Transform.Position;
            Record.Player = new PlayerSighting(Scene.Name, position, s.PlayerFloor, s.isHidden, s.isPlayerDead, s.HasShowTicket);
        }
    }
}
