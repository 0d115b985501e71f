using Mergefront.Platform;

namespace Mergefront.Battle;

/// <summary>
/// A unit's model: turns the unit's requests into animator stages and sounds, and reports the hit moments
/// marked in its clips. The unit sets <see cref="monster"/> right after creating the model, so nothing
/// here may use it during creation.
/// </summary>
public abstract class ActionController : Behaviour
{
    public const string STAGE = "stage";

    public Monster? monster;
    public Transform[] points = Array.Empty<Transform>();

    public abstract void Move(float speed);

    public abstract void Attack();

    public abstract void Skill();

    public abstract void Die();

    public abstract void Victory();

    public abstract void SetOutline(bool enabled);

    public abstract void PlayStage(HeroActionType stage);

    /// <summary>
    /// The shortest game time between two normal strikes of this model (hit moments, or shots leaving), however
    /// its attack is started and restarted; infinite if it never strikes. The fight's pools are sized by it.
    /// </summary>
    public virtual float ShortestStrikeInterval => float.PositiveInfinity;

    /// <summary>Whether a hit moment may reach the unit: model shown and target still fit to be hit.</summary>
    protected bool CanReport => GameObject.ActiveInHierarchy && monster is not null && monster.IsAlive && monster.TargetOK;

    protected static void SetStage(Animator? animator, HeroActionType stage) =>
        animator?.SetInteger(STAGE, (int)stage);

    protected static void Play(Animator? animator, HeroActionType stage) => animator?.Play(stage.ToString());
}

/// <summary>A group of model parts that belong to one level of a model (template data).</summary>
[Serializable]
public class HeroObjectPerLevel
{
    public GameObject[] items = Array.Empty<GameObject>();
}
