using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Worlds.Space;

public enum StarMode
{
    Star = 0,
    Blackhole = 1,
}

/// <summary>
/// A star of the space world: announced at the edge where it will come in, glides to a destination on the side
/// opposite its partner, lights two to five of its light points (harmless for 2 s, then solid), turns for three
/// periods and burns out. Switched by "changeMode" it becomes a black hole that is swallowed as soon as it arrives.
/// </summary>
public sealed class Star : Behaviour
{
    public StarMode sm = StarMode.Star;
    public int starKind;

    /// <summary>The mark at the screen's edge where the star will come in.</summary>
    public Template? arrival;

    /// <summary>The picture of a light point once it is solid; until then it shows the broken bar it was made with.</summary>
    public Sprite? armedPoint;
    /// <summary>Seconds the star waits where it was sent while its mark shows, before it sets off.</summary>
    public float warning = 0.8f;
    /// <summary>Its top speed on screen, units a second: off screen it streaks, in view it can be dodged.</summary>
    public float screenSpeed = 8f;

    private SceneObject[] lightPoints = Array.Empty<SceneObject>();
    private readonly List<SpriteRenderer> sr = new(5);
    private List<SpriteRenderer>? selectPoints;
    private Animator? ani;
    private Vector2 dest;
    private readonly List<Vector2> rightPoints = new();
    private readonly List<Vector2> leftPoints = new();
    private SceneObject? otherStar;
    private int changeStar;
    private float timer;
    private float rotNum;
    private float rotCount;
    private float rotDirection;
    private float rotTime;
    private bool arrive;
    private bool isReady;
    private bool isSelect;
    private bool isLightCol;
    private bool burntOut;
    private bool solid;
    private float waited;
    private float seenFor;
    private SceneObject? herald;
    private bool announced;
    private Camera? view;
    private SpriteRenderer? picture;

    public Star() => Operations["changeMode"] = changeMode;

    public Vector2 Destination => dest;
    /// <summary>1 = a right-side destination, 0 = a left-side one.</summary>
    public int Side => changeStar;
    public SceneObject? Partner => otherStar;
    public bool Arrived => arrive;
    public IReadOnlyList<SpriteRenderer> SelectedPoints => selectPoints ?? (IReadOnlyList<SpriteRenderer>)Array.Empty<SpriteRenderer>();
    public float TurnPeriods => rotNum;
    public float TurnsLeft => rotCount;
    /// <summary>0 = turning left, 1 = turning right, 3 = turns over.</summary>
    public float TurnDirection => rotDirection;
    public IReadOnlyList<Vector2> RightPoints => rightPoints;
    public IReadOnlyList<Vector2> LeftPoints => leftPoints;
    /// <summary>True once its coming was marked at the screen's edge.</summary>
    public bool Announced => announced;

    protected override void OnCreate()
    {
        sm = StarMode.Star;
        arrive = false;
        ani = Object.Get<Animator>();
        // scene-wide: a star born beside another collects that star's points too
        lightPoints = Scene.FindAllWithTag(Tags.LightSign).ToArray();
    }

    protected override void OnFirstFrame()
    {
        spawnPoints();
        // a point another star has lit stays lit: hiding it would leave its armed bar deadly and unseen
        var lit = new HashSet<SpriteRenderer>();
        foreach (var other in Scene.FindComponents<Star>())
            if (other != this && other.selectPoints is { } chosen) lit.UnionWith(chosen);
        foreach (var point in lightPoints)
        {
            var sprite = point.Require<SpriteRenderer>();
            // only its own points can be chosen: it twinkles and arms them, and hides them when it burns out, so a
            // point is never armed by one star after another has hidden it
            if (point.Parent == Object) sr.Add(sprite);
            if (!lit.Contains(sprite)) sprite.Enabled = false;
        }
        posFInder();
        starKind = 0;
        view = Scene.MainCamera;
        picture = Object.Get<SpriteRenderer>();
        SetSolid(false);
        Announce();
    }

    /// <summary>Marks where its line to its destination crosses the screen's edge, pointing the way it will come, with its sound.</summary>
    private void Announce()
    {
        if (arrival is null || view is null) return;
        var from = Object.Position.To2();
        var way = dest - from;
        if (way == Vector2.Zero || Sighting.OnScreen(picture, view)) return;
        var c = view.Object.Position.To2();
        var half = new Vector2(view.HalfWidth, view.HalfHeight);
        // where the segment first enters the picture, pulled in by the mark's own half so it shows whole
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? from.X : from.Y, d = axis == 0 ? way.X : way.Y;
            float lo = (axis == 0 ? c.X - half.X : c.Y - half.Y) - p, hi = (axis == 0 ? c.X + half.X : c.Y + half.Y) - p;
            if (MathF.Abs(d) < 1e-6f)
            {
                if (lo > 0f || hi < 0f) return;
                continue;
            }
            float a = lo / d, b = hi / d;
            enter = MathF.Max(enter, MathF.Min(a, b));
            leave = MathF.Min(leave, MathF.Max(a, b));
        }
        if (enter > leave) return;
        var at = from + way * enter;
        const float Margin = 0.45f;
        at = new Vector2(Mathx.Clamp(at.X, c.X - half.X + Margin, c.X + half.X - Margin), Mathx.Clamp(at.Y, c.Y - half.Y + Margin, c.Y + half.Y - Margin));
        float degrees = PortableMath.Atan2(way.Y, way.X) * 180f / MathF.PI;
        herald = Spawn(arrival, at.To3(), Mathx.RotationZ(degrees));
        Remove(herald, 10f);
        announced = true;
        GameAudio.Play(Scene, SoundEffect.StarIncoming);
    }

    private void SetSolid(bool solid)
    {
        foreach (var c in Object.GetAll<Collider>()) c.Enabled = solid;
    }

    private void spawnPoints()
    {
        rightPoints.Add(new Vector2(7f, 2f));
        rightPoints.Add(new Vector2(7f, -2f));
        rightPoints.Add(new Vector2(4f, 2f));
        rightPoints.Add(new Vector2(0f, 0f));
        leftPoints.Add(new Vector2(-7f, 2f));
        leftPoints.Add(new Vector2(-7f, -2f));
        leftPoints.Add(new Vector2(-4f, -2f));
    }

    private void posFInder()
    {
        var found = Scene.FindAllWithTag(Tags.Enemy);
        // by name, not identity: a copy of the same template is never a partner
        found.RemoveAll(o => o.Name == Object.Name);
        otherStar = found.Count > 0 ? found[^1] : null;
        changeStar = Random.Range(0, 2);
        if (otherStar is not null)
        {
            // a partner that is no star has no side to keep clear of
            if (otherStar.Get<Star>() is { } partner)
                while (partner.changeStar == changeStar) changeStar = Random.Range(0, 2);
            Log.Info(Object.Name + "+" + changeStar);
        }
        dest = changeStar == 1 ? rightPoints[Random.Range(0, 4)] : leftPoints[Random.Range(0, 3)];
    }

    protected override void OnFrame()
    {
        if (waited < warning)
        {
            waited += Time.Delta;
            return;
        }
        timer += Time.Delta;
        var before = Object.Position.To2();
        var now = Mathx.Lerp(before, dest, timer * 0.25f);
        var step = now - before;
        float most = screenSpeed * Time.Delta;
        if (Near(before) && step.LengthSquared() > most * most) now = before + step * (most / step.Length());
        Object.Position = now.To3();
        if (Vector2.Distance(now, dest) < 0.3f) arrive = true;
        Watched();

        if (rotDirection == 3f && starKind == 0)
        {
            if (!burntOut) BurnOut();
            ani?.SetTrigger("isLost");
            Remove(Object, 3f);
        }

        if (!arrive) return;
        if (sm == StarMode.Blackhole)
        {
            inhalation();
            return;
        }
        if (!isReady) StartRoutine(starReady());
        StarRot();
    }

    private IEnumerable<Wait?> starReady()
    {
        isReady = true;
        int n = Random.Range(2, 6);
        selectPoints = new List<SpriteRenderer>();
        for (int i = 0; i < n && sr.Count > 0; i++)
        {
            int k = Random.Range(0, sr.Count);
            sr[k].Enabled = true;
            selectPoints.Add(sr[k]);
            sr.RemoveAt(k);
        }
        ani?.SetBool("isTwinkle", true);
        GameAudio.Play(Scene, SoundEffect.StarArm); // its points light: two seconds until they are solid
        isLightCol = true;
        yield return Wait.Seconds(2f);
        ani?.SetBool("isTwinkle", false);
        isLightCol = false;
    }

    private void StarRot()
    {
        if (rotCount == 0f && !isSelect)
        {
            rotNum = 3f;
            rotDirection = Random.Range(0, 2);
            rotCount = rotNum;
            isSelect = true;
        }

        if (rotDirection is 0f or 1f)
        {
            if (!isLightCol)
            {
                foreach (var point in selectPoints!)
                {
                    // armed only while it is drawn; an armed point is one solid bar, not three (told apart without colour)
                    if (!point.Enabled || !point.Object.Active) continue;
                    point.Object.Add(new BoxCollider { Size = new Vector2(0.1f, 0.65f) });
                    if (armedPoint is not null) point.Sprite = armedPoint;
                }
                isLightCol = true;
            }
            if (rotDirection == 0f)
            {
                ani?.SetBool("isLeft", true);
                if (ani?.GetBool("isRight") == true) ani.SetBool("isRight", false);
            }
            else
            {
                ani?.SetBool("isRight", true);
                if (ani?.GetBool("isLeft") == true) ani.SetBool("isLeft", false);
            }
        }

        // counts calls, not seconds: one period is 420 frames whatever their length
        rotTime += 1f / 60f;
        if (rotTime >= 7f && rotCount != 0f)
        {
            rotDirection = Random.Range(0, 2);
            rotTime = 0f;
            rotCount -= 1f;
            if (rotCount == 0f) rotDirection = 3f;
        }
    }

    /// <summary>Within a unit of the picture: from there on it slows to its speed on screen.</summary>
    private bool Near(Vector2 p)
    {
        if (view is null) return false;
        var d = p - view.Object.Position.To2();
        return MathF.Abs(d.X) <= view.HalfWidth + 1f && MathF.Abs(d.Y) <= view.HalfHeight + 1f;
    }

    /// <summary>Counts its time on screen: solid only once it has been seen long enough to steer clear, its mark gone soon after it shows.</summary>
    private void Watched()
    {
        if (!Sighting.OnScreen(picture, view)) return;
        seenFor += Time.Delta;
        if (seenFor >= Sighting.Harmless && !burntOut && !solid)
        {
            solid = true;
            SetSolid(true);
        }
        if (seenFor >= 0.25f && herald is { IsRemoved: false }) Remove(herald);
    }

    /// <summary>A star that burns out fades away, so it stops being solid first: its body and its own points let go.</summary>
    private void BurnOut()
    {
        burntOut = true;
        foreach (var c in Object.GetAll<Collider>()) c.Enabled = false;
        foreach (var point in Object.Children)
        {
            if (point.Tag != Tags.LightSign) continue;
            foreach (var c in point.GetAll<Collider>()) c.Enabled = false;
            if (point.Get<SpriteRenderer>() is { } sprite) sprite.Enabled = false;
        }
    }

    private void inhalation() => Remove(Object);

    private void changeMode()
    {
        sm = StarMode.Blackhole;
        ani?.SetBool("isRight", false);
        ani?.SetBool("isLeft", false);
        if (selectPoints is not null)
            foreach (var point in selectPoints) point.Object.SetActive(false);
        // normalised to the star's 1 s turning clips: a tenth of a pass
        ani?.CrossFade("SuperNova", 0.1f);
    }
}
