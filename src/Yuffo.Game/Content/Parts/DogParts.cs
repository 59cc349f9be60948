using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Audio;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Physics;
using Yuffo.Game.Audio;
using Yuffo.Game.Player;
using YuffoDog = Yuffo.Game.Player.Yuffo;

namespace Yuffo.Game.Content.Parts;

/// <summary>The dog with its wing, tail and ship, and the explosion that goes with it.</summary>
internal static class DogParts
{
    public const int DogLayer = 9;

    public static SceneObject Build(Scene s, DogTuning t, Vector3 start)
    {
        var dog = s.Create(ObjectNames.Yuffo, Tags.Yuffo, start);
        dog.Layer = DogLayer;
        dog.Add(new SpriteRenderer(null, Layers.Dog) { Steady = true }); // its red warning pulse at the sky's bottom
        // the form sets the gravity scale every frame; start with it too, so the first physics step already obeys it
        dog.Add(new Body { Type = BodyType.Dynamic, Mass = 1f, FreezeRotation = true, GravityScale = t.Gravity });
        dog.Add(new BoxCollider { Size = new Vector2(0.8f, 0.8f), Offset = new Vector2(0f, -0.05f) });
        dog.Add(new YuffoDog
        {
            yuffoForm = t.Form,
            jumpPower = t.JumpPower,
            flyPower = t.FlyPower,
            swimPower = t.SwimPower,
            sprayPower = t.SprayPower,
            minY = t.MinY,
            maxY = t.MaxY,
        });

        var wing = s.Create("Wing", Tags.Wing, new Vector3(-0.22f, 0.28f, 0f), dog);
        // over the dog, warm gold: a white wing behind a white dog vanished against the pale sky and clouds
        wing.Add(new SpriteRenderer(Art.Get(s, "Player/wing_2"), Layers.Front) { Steady = true });
        wing.Add(new Animator(Animations.Wing(s)));

        var tail = s.Create("Tail", Tags.Tail, new Vector3(-0.78f, -0.12f, 0f), dog);
        tail.Add(new SpriteRenderer(Art.Get(s, "Player/tail"), Layers.Attachment));

        var ship = s.Create("Ship", Tags.Ship, new Vector3(0f, -0.38f, 0f), dog);
        ship.Add(new SpriteRenderer(Art.Get(s, "Player/ship"), Layers.Front));
        ship.Add(new Animator(Animations.Ship()));
        // The thruster hangs under the saucer; at rest it points down (90°) and swings with the steering.
        var boost = s.Create(ObjectNames.Boost, Tags.Untagged, new Vector3(0f, -0.42f, 0f), ship);
        boost.LocalRotation = Engine.Maths.Mathx.RotationZ(90f);
        var flame = s.Create("Flame", Tags.Untagged, new Vector3(-0.38f, 0f, 0f), boost);
        flame.Add(new SpriteRenderer(Art.Get(s, "Player/boost_1"), Layers.Attachment) { Steady = true }); // it flickers six times a second
        flame.Add(new Animator(Animations.Flame(s)));
        ship.Add(new Thruster { flame = flame });

        var bang = s.Create(ObjectNames.Bang, Tags.Untagged, Vector3.Zero, dog);
        bang.Add(new SpriteRenderer(Art.Get(s, "Fx/bang_1"), Layers.Effect) { Tint = Engine.Maths.Colour.Clear, Steady = true });
        bang.Add(new AudioSource { Clip = GameAudio.Effect(SoundEffect.Explosion) });
        bang.Add(new Bang());
        bang.Add(new Animator(Animations.Bang(s)));
        return dog;
    }
}
