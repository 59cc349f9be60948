using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Maths;

namespace Yuffo.Game.Player;

/// <summary>
/// The space world's on-screen stick: dragging near it steers the ship at a steady speed. The arrow keys (and the
/// pad's d-pad and stick) push it in one of eight directions as a drag would, and come before a touch.
/// </summary>
public sealed class JoyStick : Behaviour
{
    private SceneObject? sv;
    private SceneObject? boost;
    private Yuffo? ss;
    private Animator? spaceAni;
    private Quaternion ang;
    private Camera? mainCam;
    private Vector2 originPos;
    private float sprayPower;
    private float timer;
    private bool steeredByKeys;

    protected override void OnFirstFrame()
    {
        sv = Scene.FindWithTag(Tags.Yuffo);
        ss = sv!.Require<Yuffo>();
        boost = Scene.Find(ObjectNames.Boost);
        spaceAni = ss.ship?.Get<Animator>();
        mainCam = Scene.MainCamera;
        sprayPower = ss.sprayPower;
        originPos = Object.Position.To2();
    }

    protected override void OnFrame()
    {
        timer += Time.Delta;
        var keys = KeyDirection();
        // while paused the arrows move the panel's focus, not the knob
        if (keys != Vector2.Zero && Time.Delta > 0f)
        {
            steeredByKeys = true;
            Steer(Mathx.NormalisedOrZero(keys));
            return;
        }
        if (steeredByKeys)
        {
            // the keys let go: the knob goes home as when a finger lifts
            steeredByKeys = false;
            Release();
        }
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release();
            return;
        }
        var camZ = mainCam!.Object.Position.Z;
        var w = mainCam.ScreenToWorld(touch.Position, -camZ);
        var d = new Vector2(w.X, w.Y) - originPos;
        if (Vector2.Distance(originPos, new Vector2(w.X, w.Y)) > 8f) return;
        Steer(Mathx.NormalisedOrZero(d));
    }

    /// <summary>The way the held arrow keys point; (0, 0) with none held, or with only opposite ones.</summary>
    private Vector2 KeyDirection()
    {
        float x = (Input.Held(NavKeys.Right) ? 1f : 0f) - (Input.Held(NavKeys.Left) ? 1f : 0f);
        float y = (Input.Held(NavKeys.Up) ? 1f : 0f) - (Input.Held(NavKeys.Down) ? 1f : 0f);
        return new Vector2(x, y);
    }

    /// <summary>One frame of steering along <paramref name="d"/> (length 1, or 0 to boost in place).</summary>
    private void Steer(Vector2 d)
    {
        spaceAni?.SetTrigger("isBoost");
        if (d.X >= 0.3f || d.X <= -0.3f)
        {
            ang = Mathx.RotationZ(d.X >= 0.3f ? 60f : -240f);
            TurnBoost();
        }
        Object.Position = Mathx.Lerp(originPos, originPos + d / 3f, timer).To3();
        sv!.Translate((d * sprayPower * Time.Delta).To3());
        ss!.KeepInBox();
    }

    private void Release()
    {
        ang = Mathx.RotationZ(90f);
        TurnBoost();
        Object.Position = Mathx.Lerp(Object.Position.To2(), originPos, timer).To3();
    }

    private void TurnBoost()
    {
        if (boost is null) return;
        boost.Rotation = Mathx.Slerp(boost.Rotation, ang, timer * 0.0625f);
    }
}
