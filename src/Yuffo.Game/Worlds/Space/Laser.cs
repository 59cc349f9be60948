using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Audio;
using Yuffo.Game.Run;

namespace Yuffo.Game.Worlds.Space;

/// <summary>The corner a laser ship starts from.</summary>
public enum LState
{
    upleft = 0,
    upright = 1,
    downleft = 2,
    downright = 3,
}

/// <summary>
/// A laser ship: takes a corner around the camera, charges for 2 s, then fires a straight beam across the screen
/// while drifting inwards, and is gone 2 s after it first fired. The beam kills by a ray, at once.
/// </summary>
public sealed class Laser : Behaviour
{
    private const int DogLayerMask = 1 << 9;

    public float laserSize = 5f;

    private readonly List<Vector2> startPos = new();
    private SceneObject? rayPos;
    private SceneObject? ship;
    private LineRenderer? lineRenderer;
    private Animator? theAnimator;
    private Animator? bangAni;
    private BgmManager? bm;
    private Body? sv;
    private LState state;
    private int juction;
    private Vector2 laserDir;
    private Vector2 movePoint;
    private float timer;
    private bool shoot;
    private bool charging;
    private SpriteRenderer? hull;
    private CircleCollider? hullCollider;
    private float seenFor;

    public LState Corner => state;
    /// <summary>1 = vertical beam, 0 = horizontal.</summary>
    public int Orientation => juction;
    public Vector2 Direction => laserDir;
    public Vector2 MovePoint => movePoint;
    public bool Shooting => shoot;

    protected override void OnCreate()
    {
        var cam = Scene.MainCamera!.Object.Position;
        // the right corners mirror the left ones' beams (-7.9 and +7.9 after the shift): at +6.5 a vertical beam
        // stood 0.7 inside the right edge and the saucer parked on the edge was out of reach of everything
        // the top corners stand low enough that a sideways beam passes under the score and pause band
        startPos.Add(new Vector2(cam.X - 7.3f, cam.Y + 3.9f));
        startPos.Add(new Vector2(cam.X + 7.1f, cam.Y + 3.9f));
        startPos.Add(new Vector2(cam.X - 7.3f, cam.Y - 4.4f));
        startPos.Add(new Vector2(cam.X + 7.1f, cam.Y - 4.4f));
        ship = Object.FindChild(ObjectNames.Spaceship);
        bangAni = Scene.Find(ObjectNames.Bang)!.Require<Animator>();
        bm = Scene.Find(ObjectNames.BgmManager)!.Require<BgmManager>();
        sv = Scene.FindWithTag(Tags.Yuffo)!.Require<Body>();
    }

    protected override void OnFirstFrame()
    {
        rayPos = Object;
        lineRenderer = Object.Require<LineRenderer>();
        lineRenderer.Enabled = false;
        theAnimator = Object.Require<Animator>();

        int c = Random.Range(0, 4);
        Object.Position = startPos[c].To3();
        juction = Random.Range(0, 2);
        state = (LState)c;
        if (juction == 1) Vertical();
        else Horizontal();
        // it warps in where it will fire from: faint and harmless until it has been seen long enough to steer clear
        hull = ship!.Require<SpriteRenderer>();
        hullCollider = ship.Require<CircleCollider>();
        hullCollider.Enabled = false;
        hull.Tint = new Colour(1f, 1f, 1f, 0.4f);
    }

    private void WarpIn()
    {
        if (hullCollider!.Enabled) return;
        if (Sighting.OnScreen(hull, Scene.MainCamera)) seenFor += Time.Delta;
        hull!.Tint = new Colour(1f, 1f, 1f, Mathx.Lerp(0.4f, 1f, seenFor / Sighting.Harmless));
        if (seenFor >= Sighting.Harmless) hullCollider.Enabled = true;
    }

    private void Vertical()
    {
        bool up = state is LState.upleft or LState.upright;
        bool left = state is LState.upleft or LState.downleft;
        // a top ship hangs a unit lower than a bottom one rises, so its hull stays under the top band's controls
        Object.Position += new Vector3(left ? -0.6f : 0.8f, up ? -1.5f : 0.5f, 0f);
        var p = Object.Position;
        float x = p.X, y = p.Y;
        var s = ship!;
        s.LocalScale = new Vector3(1.5f, 1.5f, 0f);
        var col = s.Require<CircleCollider>();
        col.Radius = 0.4f;
        col.Offset = new Vector2(0f, up ? 0.1f : -0.1f);
        s.Require<SpriteRenderer>().Sprite = Runtime.Resources.LoadSprite(up ? "spaceship_down" : "spaceship_up");
        float above = state switch
        {
            LState.upleft => 1.0f,
            LState.upright => 0.9f,
            _ => -0.9f,
        };
        s.Position = new Vector3(x, y + above, 0f);
        laserDir = up ? new Vector2(0f, -1f) : new Vector2(0f, 1f);
        movePoint = new Vector2(left ? x + 4.8f : x - 4.8f, y);
    }

    private void Horizontal()
    {
        bool up = state is LState.upleft or LState.upright;
        bool left = state is LState.upleft or LState.downleft;
        var p = Object.Position;
        float x = p.X, y = p.Y;
        var s = ship!;
        s.LocalScale = new Vector3(1f, 1f, 0f);
        var col = s.Require<CircleCollider>();
        col.Radius = 0.5f;
        col.Offset = new Vector2(0.25f, 0f);
        s.Position = new Vector3(x + (up ? 1.0f : 0.9f), y, 0f);
        s.Require<SpriteRenderer>().Sprite = Runtime.Resources.LoadSprite("spaceship_front");
        // mirroring carries the ship, placed to the right, over to the left of the origin
        if (left) Object.LocalScale = new Vector3(-1f, 1f, 1f);
        laserDir = left ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
        movePoint = new Vector2(x, up ? y - 2.5f : y + 2.5f);
    }

    protected override void OnFrame()
    {
        timer += Time.Delta;
        WarpIn();
        theAnimator!.SetBool("startLaser", true);
        if (!charging) GameAudio.Play(Scene, SoundEffect.LaserCharge);
        charging = true;
        if (timer > 2f && !shoot) GameAudio.Play(Scene, SoundEffect.LaserFire);
        if (timer > 2f) shoot = true;
        if (!shoot) return;

        var line = lineRenderer!;
        line.Enabled = true;
        float reach = laserSize + 10f;
        var hit = Scene.Physics.RayCast(rayPos!.Position.To2(), laserDir, reach, DogLayerMask);
        var p = Object.Position;
        if (hit is null)
        {
            // drawn as far as the ray reaches: every place it can kill is on screen in red
            line.Start = p;
            line.End = p + (laserDir * reach).To3();
        }
        else if (hit.Value.Collider.Object.Tag == Tags.Yuffo)
        {
            line.Start = p;
            line.End = hit.Value.Point.To3();
            if (!Assist.Untouchable(Runtime))
            {
                sv!.Object.Require<BoxCollider>().Enabled = false;
                bm!.audio!.PlayOneShot(bm.bgms[7]);
                bangAni!.CrossFade("Bang", 0f);
                Runtime.Trace?.Event("death", ("path", "beam"));
                GameManager.GM?.resetGame();
            }
        }
        // anything else on the dog's layer blocks the ray and the beam keeps last frame's ends

        laserMove();
    }

    private void laserMove()
    {
        var now = Mathx.Lerp(Object.Position.To2(), movePoint, timer * Time.Delta);
        Object.Position = now.To3();
        Remove(Object, 2f);
    }
}
