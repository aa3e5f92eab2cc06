namespace Velmora.Engine;

/// <summary>
/// Measures how much of a card's mask is erased, once per frame after the card has drawn and only while a stroke is
/// in progress, and reports it; a reading of exactly 1 also reports completion, once.
/// </summary>
public class EraseProgress : Component
{
    public ScratchCard? Card;

    private ScratchCard? subscribed;
    private float currentProgress;
    private bool isCompleted;

    /// <summary>Every measurement (0 to 1).</summary>
    public event Action<float>? OnProgress;

    /// <summary>The mask is wholly erased.</summary>
    public event Action<float>? OnCompleted;

    public bool IsCompleted => isCompleted;

    public float GetProgress() => currentProgress;

    protected internal override void OnEnable()
    {
        if (!Card.IsAlive()) return;
        subscribed = Card;
        subscribed.Rendered += AfterCardRendered;
    }

    protected internal override void OnDisable()
    {
        if (subscribed is not null) subscribed.Rendered -= AfterCardRendered;
        subscribed = null;
    }

    private void AfterCardRendered()
    {
        if (Card is { IsScratching: true }) CalcProgress();
    }

    /// <summary>Measures once and reports, unless already completed.</summary>
    public void CalcProgress()
    {
        if (isCompleted || Card?.Mask is not ScratchMask mask) return;
        currentProgress = mask.ErasedFraction;
        OnProgress?.Invoke(currentProgress);
        if (currentProgress == 1f)
        {
            isCompleted = true;
            OnCompleted?.Invoke(1f);
        }
    }
}
