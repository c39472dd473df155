/*
 * Gives battle tests a seeded world, ways to fill it with soldiers, castle parts and ground, and a
 * fixed frame to run it by. Soldier builds a fresh template through SoldierTemplate and
 * instantiates it, while castle parts and ground are created directly in the world. A test places
 * its objects first, adjusts their fields if it needs to, and then calls Step or StepSeconds.
 */
using System.Numerics;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Physics;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Battle;

/// <summary>A small hand-built battlefield: soldiers are bare figures with only what the rules read.</summary>
internal sealed class Field
{
    public const float Frame = 1f / 60f;

    public Field(int seed = 0)
    {
        World = new World(seed: seed);
    }

    public World World { get; }

    /// <summary>
    /// Tags.Knight gives a soldier that hunts enemies and the enemy castle; another tag gives one
    /// that hunts knights and the player's castle. Tests that check a bounty expect the addGold of
    /// 7 set here.
    /// </summary>
    public static GameObject SoldierTemplate(string tag, float lives = 100, float damage = 10, float reach = 10, float stopping = 1.5f, float speed = 3f)
    {
        var t = GameObject.Template(tag == Tags.Knight ? "Blue" : "Red");
        t.tag = tag;
        t.Add(new NavAgent { speed = speed, stoppingDistance = stopping });
        t.Add(new Animator());
        t.Add(new Character
        {
            lives = lives,
            damage = damage,
            minAttackDistance = reach,
            castleStoppingDistance = 1f,
            addGold = 7,
            attackTag = tag == Tags.Knight ? Tags.Enemy : Tags.Knight,
            attackCastleTag = tag == Tags.Knight ? Tags.EnemyCastle : Tags.PlayerCastle,
            dieParticles = GameObject.Template("burst"),
        });
        return t;
    }

    public Character Soldier(string tag, Vector3 at, float lives = 100, float damage = 10, float reach = 10, float stopping = 1.5f, float speed = 3f)
        => World.Instantiate(SoldierTemplate(tag, lives, damage, reach, stopping, speed), at, Quaternion.Identity).GetComponent<Character>()!;

    public Castle CastlePart(string tag, Vector3 at, float lives = 500, float size = 1f, string name = "Wall", GameObject? fracture = null, float yaw = 0f)
    {
        var obj = World.CreateObject(name);
        obj.tag = tag;
        obj.transform.position = at;
        obj.transform.rotation = Angles.Yaw(yaw);
        var c = obj.AddComponent<Castle>();
        c.lives = lives;
        c.size = size;
        c.fracture = fracture;
        return c;
    }

    public void Ground()
    {
        var g = World.CreateObject("ground");
        g.tag = Tags.BattleGround;
        g.AddComponent<GroundPlane>();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>
    /// Rounds to the nearest whole frame, so 0.95 s runs 57 frames and a small float error in the
    /// division cannot drop one.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));
}
