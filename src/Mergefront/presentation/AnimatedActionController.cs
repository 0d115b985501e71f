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

    /// <summary>
    /// From the attack clip's "OnAttack" moments: the first after the state is entered (entering again restarts
    /// the clip), the gaps between them and, for a looping clip, across its end; at the animator's speed.
    /// </summary>
    public override float ShortestStrikeInterval
    {
        get
        {
            var state = animator?.Controller?.FindState(nameof(HeroActionType.Attack));
            if (state?.Clip is not { } clip) return float.PositiveInfinity;
            float first = float.NaN, last = 0f, shortest = float.PositiveInfinity;
            foreach (var e in clip.Events)
            {
                if (e.FunctionName != nameof(HeroActionController.OnAttack)) continue;
                shortest = MathF.Min(shortest, float.IsNaN(first) ? e.Time : e.Time - last);
                if (float.IsNaN(first)) first = e.Time;
                last = e.Time;
            }
            if (float.IsNaN(first)) return float.PositiveInfinity;
            if (clip.Loop) shortest = MathF.Min(shortest, clip.Length - last + first);
            float rate = animator!.Speed * state.Speed;
            return rate > 0f ? shortest / rate : float.PositiveInfinity;
        }
    }
}
