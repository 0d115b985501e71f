using Mergefront.Battle;
using Mergefront.Platform;
using Mergefront.Services;
using Quorvel;

namespace Mergefront.Presentation;

/// <summary>
/// A model whose animator may sit on a child object (its events arrive through a
/// <see cref="ChildActionController"/>); the skill moment comes 0.3 s after the skill starts.
/// </summary>
public class SuperHeroActionController : AnimatedActionController
{
    protected override void Awake()
    {
        animator = GetComponent<Animator>() ?? FirstChildAnimator();
        outline = GetComponent<Outline>();
        // A clip event that names no method of the animator's object fails here, when the model is made.
        animator?.Bind();
    }

    private Animator? FirstChildAnimator()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var a = Transform.GetChild(i).GameObject.GetComponent<Animator>();
            if (a is not null) return a;
        }
        return GetComponentInChildren<Animator>(true);
    }

    public override void Skill()
    {
        SetStage(animator, HeroActionType.Skill);
        this.Delay(0.3f, OnSkill, false);
    }

    public void OnAttack()
    {
        if (CanReport) monster!.OnAttack();
    }

    public void OnSkill()
    {
        if (CanReport) monster!.OnSkill();
    }
}

/// <summary>Sits on the child that carries the animator and passes its attack events up.</summary>
public class ChildActionController : Behaviour
{
    public SuperHeroActionController? parent;

    public void OnAttack() => parent?.OnAttack();
}
