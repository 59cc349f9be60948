using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;

namespace Yuffo.Game.Worlds.Land;

/// <summary>A land runner: runs left and, once close to the dog, turns yellow or sprouts a wing and jumps.</summary>
public sealed class LandEnemy : Behaviour
{
    // one per game thread: the server replays runs side by side, each in a runtime of its own on a thread of its own
    [ThreadStatic] public static LandEnemy? LE;

    public Template? wing;
    public float movingSpeed = 5f;
    public float jumpSpeed = 10f;

    private SceneObject? player;
    private Animator? ani;
    private SpriteRenderer? sprite;
    private Body? rb;
    private bool createWing = true;
    private int randomIndex;
    private readonly Colour originColor = new(255f, 255f, 0f);
    private readonly Colour jumpColor = new(255f, 0f, 0f);

    public LandEnemy()
    {
        jump = Jump;
        toOrigin = ToOrigin;
        Operations["ChangeColor"] = ChangeColor;
    }

    // the steps of the routines started every frame, kept so that starting one allocates nothing
    private readonly Action jump, toOrigin;

    /// <summary>0 = jumper, 1 = yellow runner.</summary>
    public int Kind => randomIndex;

    public bool HasWing => !createWing;

    protected override void OnCreate()
    {
        LE = this;
        createWing = true;
        ani = Object.Get<Animator>();
        sprite = Object.Get<SpriteRenderer>();
        rb = Object.Get<Body>();
        player = Scene.FindWithTag(Tags.Yuffo);
        randomIndex = Random.Range(0, 2);
    }

    protected override void OnFrame()
    {
        Object.Translate(new Vector3(-movingSpeed * Time.Delta, 0f, 0f));
        float gap = Object.Position.X - player!.Position.X;
        if (gap < 5f) JumpOrNot();
        Remove(Object, 4f);
    }

    public void JumpOrNot()
    {
        if (randomIndex == 1)
        {
            if (sprite is not null) sprite.Tint = originColor;
        }
        else if (randomIndex == 0)
        {
            StartJump();
            ani?.SetTrigger("Angry");
        }
    }

    /// <summary>A routine: the wing on the first, then a jump a quarter of a second later.</summary>
    private void StartJump()
    {
        if (createWing && wing is not null)
        {
            var copy = Spawn(wing, Object.Position);
            copy.SetParent(Object);
            createWing = false;
        }
        StartRoutine(Wait.Seconds(0.25f), jump);
    }

    private void Jump()
    {
        if (rb is not null) rb.Velocity = new Vector2(0f, jumpSpeed * Time.Delta);
    }

    /// <summary>A routine: red for half a second, then yellow again.</summary>
    public void ChangeColor()
    {
        if (sprite is not null) sprite.Tint = jumpColor;
        StartRoutine(Wait.Seconds(0.5f), toOrigin);
    }

    private void ToOrigin()
    {
        if (sprite is not null) sprite.Tint = originColor;
    }
}

/// <summary>Drives the "Destroy" animation while the dog is more than 3 units past its object.</summary>
public sealed class LandDestroy : Behaviour
{
    /// <summary>The destroy animation's last event: the runner has shrunk away and leaves the scene.</summary>
    public const string Vanish = "Vanish";

    private SceneObject? player;
    private Animator? ani;

    public LandDestroy() => Operations[Vanish] = () => Remove(Object);

    protected override void OnCreate()
    {
        player = Scene.FindWithTag(Tags.Yuffo);
        ani = Object.Get<Animator>();
    }

    protected override void OnFrame() => ani?.SetBool("Destroy", player!.Position.X - Object.Position.X > 3f);
}
