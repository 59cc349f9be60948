using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Content;
using Yuffo.Game.Run;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Travel;

/// <summary>Spawns a portal at its own position every <see cref="spawnTimer"/> seconds; each lasts 7 s.</summary>
public sealed class WormHoleSpawner : Behaviour
{
    public Template? wormHoleTemplate;
    public float spawnTimer = 35f;
    public float timer;

    protected override void OnFrame()
    {
        timer += Time.Delta;
        if (timer < spawnTimer || wormHoleTemplate is null) return;
        var copy = Spawn(wormHoleTemplate, Object.Position);
        timer = 0f;
        Remove(copy, 7f);
    }
}

/// <summary>A portal drifting left; the dog that enters it carries its banked seconds to another world.</summary>
public sealed class WormHole : Behaviour
{
    public int speed = 5;

    private Body? rb;
    private SceneObject? sv;
    private YuffoDog? ss;

    protected override void OnCreate()
    {
        sv = Scene.FindWithTag(Tags.Yuffo);
        ss = sv?.Get<YuffoDog>();
        rb = Object.Require<Body>();
    }

    protected override void OnFrame() => rb!.Velocity = new Vector2(-speed, 0f);

    protected override void OnTrigger(Collider other)
    {
        if (other.Object.Tag != Tags.Yuffo) return;
        int banked = Store.GetInt(Record.BeforeGameTime) + (GameManager.GM?.BankClock() ?? 0);
        Record.Write(Runtime, Record.BeforeGameTime, banked);
        // the destinations of the dog's world; a form no world claims goes nowhere (the seconds are still banked)
        string[]? table = ss is null ? null : GameWorlds.Of(ss.yuffoForm)?.Destinations;
        Runtime.Trace?.Event("wormhole", ("from", Scene.Name), ("banked", banked));
        Audio.GameAudio.Play(Scene, Audio.SoundEffect.Wormhole);
        if (table is not null) Scenes.Load(table[Random.Range(0, table.Length)]);
    }
}
