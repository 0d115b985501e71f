using Mergefront.Battle;
using Mergefront.Platform;
using Mergefront.Presentation;
using static Mergefront.Content.Models.HumanoidRig;

namespace Mergefront.Content.Models;

/// <summary>
/// The animator controllers of the unit models. Every controller has the integer "stage" and the six
/// states the controllers ask for: "Idle" to start in, the other five entered from any state when "stage"
/// takes their value. The attack state loops, and its clip calls "OnAttack" at the moment the blow lands
/// or the shot leaves.
/// </summary>
internal static class UnitClips
{
    public const float MeleeAttackLength = 0.9f;
    public const float MeleeHitTime = 0.42f;
    public const float RangedAttackLength = 1.2f;
    public const float RangedReleaseTime = 0.72f;

    public static readonly string[] StateNames = Enum.GetNames<HeroActionType>();

    /// <summary>Warriors: a chop from over the shoulder, and a spinning leap for the skill.</summary>
    public static AnimatorController Melee() => Contract("Melee",
        Idle(), Move(), MeleeAttack(), MeleeSkill(skillEvent: true), Victory(ArmRPath), Die());

    /// <summary>Archers and mages: draw and loose (or cast) with the left hand forward.</summary>
    public static AnimatorController Ranged() => Contract("Ranged",
        Idle(), Move(), RangedAttack(), RangedSkill(skillEvent: true), Victory(ArmLPath), Die());

    // Super-hero models report their skill moment after a fixed delay, and the relay on their animated
    // child passes on only the attack: their skill clips carry no skill event.
    public static AnimatorController MeleeSuper() => Contract("MeleeSuper",
        Idle(), Move(), MeleeAttack(), MeleeSkill(skillEvent: false), Victory(ArmRPath), Die());

    public static AnimatorController RangedSuper() => Contract("RangedSuper",
        Idle(), Move(), RangedAttack(), RangedSkill(skillEvent: false), Victory(ArmLPath), Die());

    /// <summary>
    /// The long-armed golem: its fist does the hitting, so the attack clip only leans into the blows and
    /// leaves the striking shoulder ("ArmR", the fist's parent) alone.
    /// </summary>
    public static AnimatorController Golem() => Contract("Golem",
        Idle(), Move(0.8f), GolemAttack(), GolemSkill(), Victory(ArmRPath), Die());

    private static AnimatorController Contract(string name, params AnimationClip[] clips)
    {
        var c = new AnimatorController(name);
        c.AddParameter(ActionController.STAGE, AnimatorParameterType.Int);
        for (int i = 0; i < StateNames.Length; i++)
        {
            var state = c.AddState(StateNames[i], clips[i]);
            // Idle is where every model starts, and no code asks for it again. A transition back into it on
            // "stage" 0 would undo, one frame later, every state that a preview plays by name on a model whose
            // "stage" is never set, so there is none.
            if (i == (int)HeroActionType.Idle) continue;
            c.AddAnyStateTransition(state).When(ActionController.STAGE, ConditionMode.Equals, i);
        }
        // The animation test's button says "Run": the walk, reached by name only.
        c.AddState("Run", clips[(int)HeroActionType.Move]);
        c.DefaultState = c.FindState(nameof(HeroActionType.Idle));
        return c;
    }

    private static Keyframe K(float t, float x, float y = 0f, float z = 0f) => new(t, new Vector3(x, y, z));

    private static void Rot(AnimationClip clip, string path, params Keyframe[] keys) =>
        clip.AddTrack(path, AnimatedProperty.LocalRotation, keys).Additive().Smooth();

    /// <summary>A rotation that ignores the bone's rest pose: the arm takes exactly this pose, whatever it rests in.</summary>
    private static void Pose(AnimationClip clip, string path, params Keyframe[] keys) =>
        clip.AddTrack(path, AnimatedProperty.LocalRotation, keys).Smooth();

    private static void Pos(AnimationClip clip, string path, params Keyframe[] keys) =>
        clip.AddTrack(path, AnimatedProperty.LocalPosition, keys).Additive().Smooth();

    private static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", 2f, loop: true);
        Pos(c, BodyPath, K(0, 0), K(1f, 0, -0.015f), K(2f, 0));
        Rot(c, TorsoPath, K(0, 0), K(1f, 3), K(2f, 0));
        Rot(c, HeadPath, K(0, 0), K(0.5f, 0, 6), K(1.5f, 0, -6), K(2f, 0));
        Rot(c, ArmRPath, K(0, 0), K(1f, 0, 0, 4), K(2f, 0));
        Rot(c, ArmLPath, K(0, 0), K(1f, 0, 0, -4), K(2f, 0));
        Rot(c, CapePath, K(0, 0), K(1f, 5), K(2f, 0));
        return c;
    }

    private static AnimationClip Move(float length = 0.6f)
    {
        var c = new AnimationClip("Move", length, loop: true);
        float h = length * 0.5f, q = length * 0.25f;
        Rot(c, LegLPath, K(0, -32), K(h, 32), K(length, -32));
        Rot(c, LegRPath, K(0, 32), K(h, -32), K(length, 32));
        Rot(c, ArmLPath, K(0, 22), K(h, -22), K(length, 22));
        Rot(c, ArmRPath, K(0, -18), K(h, 18), K(length, -18));
        Pos(c, BodyPath, K(0, 0), K(q, 0, 0.05f), K(h, 0), K(h + q, 0, 0.05f), K(length, 0));
        Rot(c, TorsoPath, K(0, 8, 6), K(h, 8, -6), K(length, 8, 6));
        Rot(c, CapePath, K(0, 18), K(q, 30), K(h, 18), K(h + q, 30), K(length, 18));
        return c;
    }

    private static AnimationClip MeleeAttack()
    {
        float len = MeleeAttackLength, hit = MeleeHitTime;
        var c = new AnimationClip("Attack", len, loop: true);
        // Wind up over the shoulder, chop down and forward, recover.
        Rot(c, ArmRPath, K(0, 0), K(0.3f, -160, 0, 12), K(hit, -45, 0, -12), K(0.55f, -30, 0, -8), K(len, 0));
        Rot(c, TorsoPath, K(0, 0), K(0.3f, -8, -25), K(hit, 14, 22), K(0.6f, 8, 10), K(len, 0));
        Rot(c, ArmLPath, K(0, 0), K(0.3f, -20), K(hit, 12), K(len, 0));
        Pos(c, BodyPath, K(0, 0), K(0.3f, 0, 0, -0.05f), K(hit, 0, -0.03f, 0.12f), K(0.6f, 0, 0, 0.06f), K(len, 0));
        Rot(c, LegLPath, K(0, 0), K(0.3f, 10), K(hit, -25), K(len, 0));
        Rot(c, LegRPath, K(0, 0), K(0.3f, -10), K(hit, 15), K(len, 0));
        c.AddEvent(hit, nameof(HeroActionController.OnAttack));
        return c;
    }

    private static AnimationClip MeleeSkill(bool skillEvent)
    {
        const float len = 1.3f, slam = 0.78f;
        var c = new AnimationClip("Skill", len, loop: true);
        // A full spin with the blade out, a leap, and a slam.
        Rot(c, TorsoPath, K(0, 0), K(0.45f, 0, 360), K(0.6f, -10, 360), K(slam, 18, 360), K(len, 0, 360));
        Rot(c, ArmRPath, K(0, 0), K(0.1f, 0, 0, 80), K(0.4f, 0, 0, 80), K(0.62f, -175), K(slam, -40), K(len, 0));
        Rot(c, ArmLPath, K(0, 0), K(0.1f, 0, 0, -60), K(0.4f, 0, 0, -60), K(0.62f, -120), K(slam, 0), K(len, 0));
        Pos(c, BodyPath, K(0, 0), K(0.45f, 0), K(0.62f, 0, 0.32f, 0.05f), K(slam, 0, -0.04f, 0.12f), K(0.95f, 0), K(len, 0));
        Rot(c, LegLPath, K(0, 0), K(0.45f, 0), K(0.62f, -35), K(slam, 10), K(len, 0));
        Rot(c, LegRPath, K(0, 0), K(0.45f, 0), K(0.62f, -20), K(slam, -15), K(len, 0));
        if (skillEvent) c.AddEvent(slam, nameof(HeroActionController.OnSkill));
        // The follow-through still counts as a normal blow, so a warrior keeps fighting while in its skill.
        c.AddEvent(slam + 0.05f, nameof(HeroActionController.OnAttack));
        return c;
    }

    private static AnimationClip RangedAttack()
    {
        float len = RangedAttackLength, release = RangedReleaseTime;
        var c = new AnimationClip("Attack", len, loop: true);
        // Bow (or staff) arm straight at the enemy the whole time; the right hand nocks, draws back, looses.
        Pose(c, ArmLPath, K(0, -90), K(release - 0.02f, -92), K(release + 0.08f, -80), K(len, -90));
        // Drawn, the straight right arm points out and back at shoulder height, like the elbow of a full draw.
        Pose(c, ArmRPath, K(0, -90, 0, -35), K(0.15f, -92, 0, -38), K(0.6f, -10, 30, 88), K(release - 0.02f, -8, 32, 90),
            K(release + 0.06f, -5, 48, 95), K(1.0f, -60, 10, 20), K(len, -90, 0, -35));
        Rot(c, TorsoPath, K(0, 0, 12), K(release - 0.02f, -4, 20), K(release + 0.08f, 2, 10), K(len, 0, 12));
        Rot(c, HeadPath, K(0, 0, -8), K(release, 4, -14), K(len, 0, -8));
        Pos(c, BodyPath, K(0, 0), K(release, 0), K(release + 0.08f, 0, 0, -0.04f), K(len, 0));
        c.AddEvent(release, nameof(HeroActionController.OnAttack));
        return c;
    }

    private static AnimationClip RangedSkill(bool skillEvent)
    {
        const float len = 1.4f, cast = 0.9f;
        var c = new AnimationClip("Skill", len, loop: true);
        // Both arms raised to gather power, then thrust at the enemy.
        Pose(c, ArmLPath, K(0, -90), K(0.5f, -170, 0, -15), K(0.75f, -175, 0, -15), K(cast, -95, 0, 5), K(len, -90));
        Pose(c, ArmRPath, K(0, -70), K(0.5f, -170, 0, 15), K(0.75f, -175, 0, 15), K(cast, -95, 0, -5), K(len, -70));
        Pos(c, BodyPath, K(0, 0), K(0.6f, 0, 0.18f), K(0.75f, 0, 0.2f), K(cast, 0, 0, 0.08f), K(len, 0));
        Rot(c, TorsoPath, K(0, 0), K(0.6f, -12), K(cast, 15), K(len, 0));
        Rot(c, CapePath, K(0, 0), K(0.6f, 25), K(cast, 40), K(len, 0));
        if (skillEvent) c.AddEvent(cast, nameof(HeroActionController.OnSkill));
        return c;
    }

    private static AnimationClip GolemAttack()
    {
        const float len = 0.75f;
        var c = new AnimationClip("Attack", len, loop: true);
        // In step with the fist's strike: lean in while it flies out, settle while it comes back.
        Rot(c, TorsoPath, K(0, 0), K(0.12f, 6, -10), K(0.25f, 8, -12), K(0.5f, 0), K(len, 0));
        Rot(c, ArmLPath, K(0, 0), K(0.15f, 25), K(0.5f, 0), K(len, 0));
        Pos(c, BodyPath, K(0, 0), K(0.2f, 0, -0.02f, 0.05f), K(0.5f, 0), K(len, 0));
        Rot(c, LegLPath, K(0, 0), K(0.2f, -15), K(0.5f, 0), K(len, 0));
        return c;
    }

    private static AnimationClip GolemSkill()
    {
        const float len = 1.2f;
        var c = new AnimationClip("Skill", len, loop: true);
        Rot(c, ArmLPath, K(0, 0), K(0.4f, -170), K(0.6f, -30), K(len, 0));
        Rot(c, ArmRPath, K(0, 0), K(0.4f, -60), K(0.6f, 20), K(len, 0));
        Pos(c, BodyPath, K(0, 0), K(0.4f, 0, 0.25f), K(0.6f, 0, -0.05f), K(0.8f, 0), K(len, 0));
        Rot(c, TorsoPath, K(0, 0), K(0.4f, -12), K(0.6f, 18), K(len, 0));
        return c;
    }

    private static AnimationClip Victory(string raisedArm)
    {
        const float len = 1.0f;
        var c = new AnimationClip("Victory", len, loop: true);
        Pos(c, BodyPath, K(0, 0), K(0.15f, 0, -0.04f), K(0.4f, 0, 0.28f), K(0.65f, 0), K(0.8f, 0, -0.03f), K(len, 0));
        Pose(c, raisedArm, K(0, -160), K(0.4f, -178), K(0.65f, -160), K(len, -160));
        string other = raisedArm == ArmRPath ? ArmLPath : ArmRPath;
        float side = other == ArmLPath ? -1f : 1f;
        Rot(c, other, K(0, -20, 0, 30 * side), K(0.4f, -30, 0, 55 * side), K(0.65f, -20, 0, 30 * side), K(len, -20, 0, 30 * side));
        Rot(c, LegLPath, K(0, 0), K(0.4f, -25), K(0.65f, 0), K(len, 0));
        Rot(c, LegRPath, K(0, 0), K(0.4f, -15), K(0.65f, 0), K(len, 0));
        Rot(c, HeadPath, K(0, 0), K(0.4f, -15), K(0.65f, 0), K(len, 0));
        Rot(c, CapePath, K(0, 0), K(0.4f, -20), K(0.65f, 15), K(len, 0));
        return c;
    }

    private static AnimationClip Die()
    {
        var c = new AnimationClip("Die", 1.4f, loop: false);
        // Buckle, fall on the back, then sink into the ground.
        Rot(c, BodyPath, K(0, 0), K(0.15f, 10), K(0.55f, -88), K(0.65f, -80), K(0.75f, -88), K(1.4f, -88));
        Pos(c, BodyPath, K(0, 0), K(0.75f, 0, 0, -0.05f), K(1.4f, 0, -0.5f, -0.05f));
        Rot(c, ArmRPath, K(0, 0), K(0.55f, -70, 0, 40), K(1.4f, -70, 0, 40));
        Rot(c, ArmLPath, K(0, 0), K(0.55f, -70, 0, -40), K(1.4f, -70, 0, -40));
        Rot(c, HeadPath, K(0, 0), K(0.55f, -20), K(1.4f, -20));
        c.AddTrack(AuraPath, AnimatedProperty.LocalScale, K(0, 1, 1, 1), K(0.5f, 0.01f, 0.01f, 0.01f)).Additive().Smooth();
        return c;
    }
}
