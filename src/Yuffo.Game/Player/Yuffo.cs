using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Audio;
using Yuffo.Game.Content;
using Yuffo.Game.Run;

namespace Yuffo.Game.Player;

/// <summary>
/// The player's dog. Its form is its world's: it runs and jumps on land, flaps in the sky, swims in the sea and
/// stays in its box in space. A solid contact with a hazard explodes it and restarts the run 0.4 s later.
/// </summary>
public sealed class Yuffo : Behaviour
{
    public float jumpPower;
    public float flyPower;
    public float swimPower;
    public float sprayPower;
    public YuffoForm yuffoForm;
    public float minY;
    public float maxY;
    public SceneObject? wing;
    private Animator[]? wingAnimators;
    public SceneObject? tail;
    public SceneObject? ship;

    private Animator? bangAni;
    private Body? rb;
    private State state = State.Run;
    private bool dead; // hit: the explosion plays and the run ends in a moment, so taps make no more sound
    private Camera? mainCam;
    private float bottomTime;
    private float gravity; // the world's, set each frame before the form's move
    private Colour originColor;
    private Colour changeColor;
    private SpriteRenderer? sprite;

    /// <summary>The character every player starts with.</summary>
    public const string DefaultCharacter = "Zobbo";

    public State CurrentState => state;
    public float BottomTime => bottomTime;

    protected override void OnCreate()
    {
        sprite = Object.Require<SpriteRenderer>();
        string chosen = Store.GetString(Record.PlayerSprite);
        // Before the title has run once the choice is empty; an unknown or edited choice logs once.
        // Either way the dog wears the default character rather than run invisible.
        sprite.Sprite = (chosen.Length > 0 ? Runtime.Resources.LoadSprite(chosen) : null) ?? Runtime.Resources.LoadSprite(DefaultCharacter);
        ship = Scene.FindWithTag(Tags.Ship);
        bangAni = Scene.Find(ObjectNames.Bang)?.Require<Animator>();
        // an invincible dog goes through what would kill it: pushed along by a rock it would leave the screen
        if (Object.Get<BoxCollider>() is { } box)
            box.PassesThrough = other => Tags.IsDeadly(other.Object.Tag) && Assist.Untouchable(Runtime);
    }

    protected override void OnFirstFrame()
    {
        rb = Object.Require<Body>();
        mainCam = Scene.MainCamera;
        wing = Scene.FindWithTag(Tags.Wing);
        tail = Scene.FindWithTag(Tags.Tail);
        originColor = sprite!.Tint;
    }

    protected override void OnFrame()
    {
        if (GameWorlds.Of(yuffoForm) is not { } world) return;
        if (yuffoForm == YuffoForm.landdog) minY = -3.3f;

        var p = Object.Position;
        float x = yuffoForm == YuffoForm.spacedog ? Mathx.Clamp(p.X, -9f, 8f) : p.X;
        Object.Position = new Vector3(x, Mathx.Clamp(p.Y, minY, maxY), 0f);

        gravity = world.Dog.Gravity;
        world.Move(this);
    }

    private void SetForm(bool wingShown, bool tailShown, bool shipShown, bool clearMaterial)
    {
        Show(ship, shipShown);
        Show(wing, wingShown);
        Show(tail, tailShown);
        rb!.GravityScale = gravity;
        rb.FreezeRotation = true;
        if (clearMaterial)
        {
            rb.Material = null;
            if (Object.Get<Collider>() is { } first) first.Material = null;
        }
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o is not null && o.ActiveSelf != shown) o.SetActive(shown);
    }

    private bool FirstTouch(out Touch touch)
    {
        if (Input.TouchCount > 0)
        {
            touch = Input.GetTouch(0);
            return true;
        }
        touch = default;
        return false;
    }

    public void landDog()
    {
        SetForm(wingShown: false, tailShown: false, shipShown: false, clearMaterial: false);
        if (FirstTouch(out var t) && state == State.Run && t.Phase == TouchPhase.Began)
        {
            rb!.Velocity = new Vector2(0f, jumpPower);
            state = State.Jump;
            ActionSound(SoundEffect.Jump);
        }
    }

    public void skyDog()
    {
        SetForm(wingShown: true, tailShown: false, shipShown: false, clearMaterial: true);
        if (FirstTouch(out var t) && t.Phase == TouchPhase.Began)
        {
            rb!.Velocity = new Vector2(0f, flyPower);
            Flap();
            ActionSound(SoundEffect.Flap);
        }
        float y = Object.Position.Y;
        if (y > -4.5f)
        {
            bottomTime = 0f;
            sprite!.Tint = originColor;
        }
        else
        {
            bottomTime += Time.Delta;
            changeColor = new Colour(MathF.Abs(PortableMath.Sin(2f * Time.Time)) + 0.5f, 0f, 0f, 1f);
            sprite!.Tint = changeColor;
            Flap();
            if (bottomTime > 4f)
            {
                bottomTime = 0f;
                if (Assist.Untouchable(Runtime)) return;
                Runtime.Trace?.Event("death", ("path", "bottom"));
                GameAudio.Play(Scene, SoundEffect.Death);
                GameManager.GM?.resetGame();
            }
        }
    }

    private void ActionSound(SoundEffect effect)
    {
        if (!dead) GameAudio.Play(Scene, effect);
    }

    private void Flap()
    {
        if (wing is null) return;
        wingAnimators ??= wing.GetInChildren<Animator>().ToArray(); // the wing's parts are made once: list them once
        foreach (var a in wingAnimators) a.SetTrigger("isFlap");
    }

    public void seaDog()
    {
        SetForm(wingShown: false, tailShown: true, shipShown: false, clearMaterial: true);
        if (FirstTouch(out var t) && t.Phase is TouchPhase.Began or TouchPhase.Stationary)
        {
            rb!.Velocity = new Vector2(0f, swimPower);
            if (t.Phase == TouchPhase.Began) ActionSound(SoundEffect.Stroke);
        }
    }

    public void spaceDog()
    {
        SetForm(wingShown: false, tailShown: false, shipShown: true, clearMaterial: false);
        float camX = mainCam?.Object.Position.X ?? 0f;
        var p = rb!.Position;
        rb.Position = new Vector2(Mathx.Clamp(p.X, camX - 8f, camX + 8f), Mathx.Clamp(p.Y, minY, maxY));
    }

    /// <summary>
    /// The space form's box once more, for the stick to call after it steers: the steering comes after the dog's
    /// own frame step, and no frame may end with the saucer outside its limits.
    /// </summary>
    public void KeepInBox()
    {
        if (yuffoForm != YuffoForm.spacedog) return;
        float camX = mainCam?.Object.Position.X ?? 0f;
        var p = Object.Position;
        float x = Mathx.Clamp(Mathx.Clamp(p.X, -9f, 8f), camX - 8f, camX + 8f);
        Object.Position = new Vector3(x, Mathx.Clamp(p.Y, minY, maxY), 0f);
    }

    protected override void OnContact(Contact contact)
    {
        switch (contact.Other.Tag)
        {
            case Tags.Floor:
                state = State.Run;
                break;
            case var tag when Tags.IsDeadly(tag) && !Assist.Untouchable(Runtime):
                if (Object.Get<BoxCollider>() is { } box) box.Enabled = false;
                dead = true;
                bangAni?.CrossFade("Bang", 0f);
                Runtime.Trace?.Event("death", ("path", "contact"), ("tag", contact.Other.Tag), ("other", contact.Other.Name));
                if (GameManager.GM is { } gm) Invoke(gm, "resetGame", 0.4f);
                break;
        }
    }
}
