using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Game.Run;

namespace Yuffo.Game.Worlds.Sky;

/// <summary>The sky's sun: calm, or angry and firing photons one at a time along a line from itself.</summary>
public sealed class Sun : Behaviour
{
    public static Sun? S;

    public bool angry;
    public List<Template> photons = new();

    private Vector2 photonSpawnPos;
    private float photonLength;
    private Animator? ani;
    private LineRenderer? line;

    protected override void OnCreate()
    {
        S = this;
        ani = Object.Get<Animator>();
        line = Object.Get<LineRenderer>();
    }

    protected override void OnFrame()
    {
        if (angry)
        {
            if (photonLength < 1f && photons.Count > 0)
            {
                StartRoutine(SpawnPhoton());
                ani?.SetBool("Angry", true);
                SunFlower.SF?.Angry();
            }
            return;
        }
        if (line is not null) line.Enabled = false;
        ani?.SetBool("Angry", false);
        SunFlower.SF?.Calm();
    }

    public IEnumerable<Wait?> SpawnPhoton()
    {
        float x = Random.Range(-3.5f, 8.3f);
        float y = Random.Range(-3.5f, 4.5f);
        photonSpawnPos = new Vector2(x, y);
        var template = photons[Random.Range(0, photons.Count)];
        if (line is not null)
        {
            line.Enabled = true;
            line.Start = Object.Position;
        }
        var at = new Vector3(x, y, 0f);
        Spawn(template, at);
        if (line is not null) line.End = at;
        photonLength += 1f;
        yield return Wait.Seconds(GameManager.GM?.photonSpawnTime ?? 0.4f);
        photonLength = 0f;
    }
}

/// <summary>The sky's sunflower, which shows the sun's anger.</summary>
public sealed class SunFlower : Behaviour
{
    public static SunFlower? SF;

    private Animator? ani;

    public SunFlower() => Operations["Angry"] = Angry;

    protected override void OnCreate()
    {
        ani = Object.Get<Animator>();
        SF = this;
    }

    public void Angry() => ani?.SetBool("Angry", true);

    internal void Calm() => ani?.SetBool("Angry", false);
}
