using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Game.Run;

namespace Yuffo.Game.Worlds.Sky;

/// <summary>The sky's sun: calm, or angry and firing photons one at a time along a line from itself.</summary>
public sealed class Sun : Behaviour
{
    // one per game thread: the server replays runs side by side, each in a runtime of its own on a thread of its own
    [ThreadStatic] public static Sun? S;

    /// <summary>The highest a photon appears: its glow stays under the score and pause band at the top.</summary>
    public const float PhotonTop = 3.9f;

    public bool angry;
    public List<Template> photons = new();

    private Vector2 photonSpawnPos;
    private float photonLength;
    private Animator? ani;
    private LineRenderer? line;

    /// <summary>The last spawn point.</summary>
    public Vector2 PhotonSpawnPos => photonSpawnPos;

    protected override void OnCreate()
    {
        S = this;
        ani = Object.Require<Animator>();
        line = Object.Require<LineRenderer>();
    }

    protected override void OnFrame()
    {
        if (angry)
        {
            // one photon at a time: the routine holds photonLength at 1 until its wait is over
            if (photonLength < 1f)
            {
                StartRoutine(SpawnPhoton());
                ani!.SetBool("Angry", true);
                SunFlower.SF!.ani!.SetBool("Angry", true);
            }
            return;
        }
        line!.Enabled = false;
        ani!.SetBool("Angry", false);
        SunFlower.SF!.ani!.SetBool("Angry", false);
    }

    public IEnumerable<Wait?> SpawnPhoton()
    {
        float x = Random.Range(-3.5f, 8.3f);
        float y = Random.Range(-3.5f, PhotonTop);
        photonSpawnPos = new Vector2(x, y);
        var at = new Vector3(x, y, 0f);
        var template = photons[Random.Range(0, photons.Count)];
        line!.Enabled = true;
        line.SetPosition(0, Object.Position);
        Spawn(template, at);
        line.SetPosition(1, at);
        photonLength += 1f;
        yield return Wait.Seconds(GameManager.GM!.photonSpawnTime);
        photonLength = 0f;
    }
}

/// <summary>The sky's sunflower, which bristles while the sun is angry.</summary>
public sealed class SunFlower : Behaviour
{
    // one per game thread: the server replays runs side by side, each in a runtime of its own on a thread of its own
    [ThreadStatic] public static SunFlower? SF;

    internal Animator? ani;

    public SunFlower() => Operations["Angry"] = Angry;

    protected override void OnCreate()
    {
        ani = Object.Require<Animator>();
        SF = this;
    }

    /// <summary>Not called by the game itself; an animation event may name it.</summary>
    public void Angry() => ani!.SetBool("Angry", true);
}
