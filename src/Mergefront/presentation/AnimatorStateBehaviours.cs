using Mergefront.Platform;

namespace Mergefront.Presentation;

/// <summary>Holds an animator bool at a value while its state runs, and clears the combo triggers.</summary>
public class BoolOperator1 : StateBehaviour
{
    /// <summary>The combo triggers of the models' animators, cleared while a bool is held.</summary>
    public const string COMBO_TRIGGER = "combo";
    public const string ROLL_TRIGGER = "roll";

    public string boolName = "";
    public bool status;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo)
    {
        animator.SetBool(boolName, status);
        animator.ResetTrigger(BoolOperator1.COMBO_TRIGGER);
        animator.ResetTrigger(BoolOperator1.ROLL_TRIGGER);
    }
}

/// <summary>Like <see cref="BoolOperator1"/>, but sets the opposite value when the state begins.</summary>
public class BoolOperator2 : StateBehaviour
{
    public string boolName = "";
    public bool status;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) =>
        animator.SetBool(boolName, !status);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo)
    {
        animator.SetBool(boolName, status);
        animator.ResetTrigger(BoolOperator1.COMBO_TRIGGER);
        animator.ResetTrigger(BoolOperator1.ROLL_TRIGGER);
    }
}

/// <summary>Counts the time spent in a state into an animator float.</summary>
public class ResetTimer : StateBehaviour
{
    public string timerName = "";
    public float time;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo)
    {
        time += Time.DeltaTime;
        animator.SetFloat(timerName, time);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo)
    {
        time = 0;
        animator.SetFloat(timerName, 0);
    }
}
