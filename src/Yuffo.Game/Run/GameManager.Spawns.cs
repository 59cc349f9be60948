using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Game.Worlds.Sky;

namespace Yuffo.Game.Run;

// The four worlds' spawn schedules and the per-level tuning applied after them.
public sealed partial class GameManager
{
    public Template[] jelly = Array.Empty<Template>();
    public float jellySpawnTime = 5f;
    private float jellySpawnTimer;

    public Template[] seaEnemies = Array.Empty<Template>();
    public float seaSpawnTime = 1f;
    private float seaTimer;

    public Template[] birds = Array.Empty<Template>();
    private float birdsSpawnTimer;
    public float skySpawnTimer = 6f;
    private float angryReady;
    private float angryTimer;
    public float photonSpawnTime = 0.4f;

    public Template[] spaceEnemies = Array.Empty<Template>();
    public float spaceSpawnTime = 2f;
    private float spaceTimer;
    private bool starEmpty = true;

    public void LandSpawn()
    {
        int index = Random.Range(0, jelly.Length);
        if (jellySpawnTimer >= jellySpawnTime)
        {
            if (jelly.Length > 0) Spawn(jelly[index], new Vector3(10f, -2.5f, 0f));
            jellySpawnTimer = 0f;
        }
    }

    public void SkySpawn()
    {
        angryReady += Time.Delta;
        int index = Random.Range(0, birds.Length);
        var sun = Sun.S;
        bool angry = sun?.angry ?? false;
        if (!angry && birdsSpawnTimer >= skySpawnTimer)
        {
            if (birds.Length > 0) Spawn(birds[index], new Vector3(11f, 0f, 0f));
            birdsSpawnTimer = 0f;
            angryTimer = 0f;
        }
        if (angryReady >= 20f && sun is not null)
        {
            sun.angry = true;
            angryTimer += Time.Delta;
            if (angryTimer >= 120f)
            {
                sun.angry = false;
                angryReady = 0f;
            }
        }
    }

    public void seaSpawn()
    {
        if (seaTimer < seaSpawnTime) return;
        if (gameLevel is >= 1 and <= 3 && seaEnemies.Length >= 3)
            Spawn(seaEnemies[Random.Range(0, 3)], new Vector3(15f, 0f, 0f));
        seaTimer = 0f;
    }

    public void spaceSpawn()
    {
        if (spaceTimer < spaceSpawnTime) return;
        // counted, not listed: a check that spawns nothing allocates nothing
        int s = Scene.CountWithTag(Tags.Enemy), l = Scene.CountWithTag(Tags.Laser);
        starEmpty = s == 0;
        int entry = -1;
        // one star out brings the plain star at every level, unless the star out is a plain star itself: a star never
        // answers one of its own kind, so no chain of stars runs for ever (always answering a star with another kept
        // laser ships away for good)
        if (s == 1 && l <= 3 && !LonePlainStar()) entry = 0;
        else if (s <= 1 && l <= 3)
        {
            entry = gameLevel switch
            {
                1 => Random.Range(0, 3),
                2 => Random.Range(1, 4),
                3 => Random.Range(1, 5),
                _ => -1,
            };
        }
        if (entry >= 0 && entry < spaceEnemies.Length) Spawn(spaceEnemies[entry], new Vector3(-10f, -10f, 0f));
        spaceTimer = 0f;
    }

    private bool LonePlainStar() => spaceEnemies.Length > 0 && Scene.FindWithTag(Tags.Enemy)?.Name == spaceEnemies[0].Name;

    private void ApplyLevelTuning()
    {
        switch (gameLevel)
        {
            case 1: skySpawnTimer = 6f; photonSpawnTime = 0.4f; jellySpawnTime = 0.7f; seaSpawnTime = 3.5f; break;
            case 2: skySpawnTimer = 5.5f; photonSpawnTime = 0.4f; jellySpawnTime = 0.65f; seaSpawnTime = 3.3f; break;
            case 3: skySpawnTimer = 5f; photonSpawnTime = 0.4f; jellySpawnTime = 0.6f; seaSpawnTime = 3.2f; break;
        }
    }
}
