using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The first-time player's tutorial: an introduction, one basket, three baskets ticked off one by one,
/// and a goodbye, each with its message. Text-only steps wait for a tap, shot steps for the basket.
/// At the end, or at any moment with the space key, it marks itself played and returns to the launcher.
/// </summary>
public sealed class TutorialHandler : OfflineCourt
{
    public const string Step01 = "step_01", Step02 = "step_02", Step03 = "step_03", Step04 = "step_04";
    /// <summary>Game seconds before the first step shows.</summary>
    public const float FirstStepDelay = 2f;
    /// <summary>Game seconds the last step shows before the launcher comes back.</summary>
    public const float LastStepSeconds = 1f;
    public const int BasketsToTick = 3;

    protected override void Start()
    {
        SetUpPlayer(inputOn: false);
        foreach (var step in steps)
        {
            step.stepMethod = StepMethod;
            step.message = Localization.GetText(step.id);
        }
        foreach (var t in toggles) t.GameObject.SetActive(false);
        GOTextDialog?.SetActive(false);
        After(FirstStepDelay, NextStep);
    }

    /// <summary>Runs the next step, or closes the message box after the last.</summary>
    public void NextStep()
    {
        if (stepIndex < steps.Length)
        {
            ExecuteStep(steps[stepIndex]);
            return;
        }
        GOTextDialog?.SetActive(false);
        current?.killObject?.SetActive(false);
    }

    public void ExecuteStep(Step step)
    {
        current?.killObject?.SetActive(false);
        labelContinue?.GameObject.SetActive(step.expectingInput);
        if (labelMessage != null) labelMessage.Value = step.message;
        GOTextDialog?.SetActive(true);
        current = step;
        stepIndex++;
        Log.Info("TutorialHandler.cs " + step.id + " shown");
        if (step.id == Step02) playerController?.Active(true);
        if (step.timeScaleZero) Time.timeScale = 0f;
        step.stepMethod?.Invoke(step.id);
        step.killObject?.SetActive(true);
    }

    public void StepMethod(string id)
    {
        switch (id)
        {
            case Step03:
                foreach (var t in toggles) t.GameObject.SetActive(true);
                break;
            case Step04:
                After(LastStepSeconds, LoadLauncher);
                break;
        }
    }

    protected override void Update()
    {
        if (current is { expectingInput: true } && Input.GetMouseButtonUp(0))
        {
            Time.timeScale = 1f;
            NextStep();
        }
        base.Update();
    }

    public override void OnScore(object? sender, object? e)
    {
        base.OnScore(sender, e);
        switch (current?.id)
        {
            case Step02:
                NextStep();
                break;
            case Step03:
                if (toggles.Length > 0) toggles[Math.Min(baskets, toggles.Length - 1)].IsOn = true;
                baskets++;
                if (baskets == BasketsToTick) NextStep();
                break;
        }
    }

    /// <summary>Same as <see cref="OfflineCourt.LoadLauncher"/>.</summary>
    public void LoadNext() => LoadLauncher();

    // A routine of the handler's own: leaving the scene drops it with the handler.
    private void After(float seconds, Action action) => StartRoutine(Delay(seconds, action));

    private static System.Collections.IEnumerator Delay(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
