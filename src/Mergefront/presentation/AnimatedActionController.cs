using Mergefront.Battle;
using Mergefront.Platform;
using Mergefront.Services;

namespace Mergefront.Presentation;

/// <summary>
/// What every animated model does the same way: stages go to its animator, the outline follows the
/// highlight, and a death plays one of the death sounds. The kinds differ in where the animator sits and
/// how the hit moments are reported.
/// </summary>
public abstract class AnimatedActionController : ActionController
{
    public Animator? animator;
    public Outline? outline;

    public override void Move(float speed) => SetStage(animator, HeroActionType.Move);

    public override void Attack() => SetStage(animator, HeroActionType.Attack);

    public override void Die()
    {
        SetStage(animator, HeroActionType.Die);
        AudioManager.PlaySound(AudioManager.Required.GetRandomDieSound(), 0.5f);
    }

    public override void Victory() => SetStage(animator, HeroActionType.Victory);

    public override void SetOutline(bool enabled)
    {
        if (outline is not null) outline.Enabled = enabled;
    }

    public override void PlayStage(HeroActionType stage) => Play(animator, stage);
}
