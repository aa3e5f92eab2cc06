namespace Velmora.Engine;

/// <summary>
/// Puts a scratch card together when its object is made: the eraser, which of the three surface objects is shown,
/// and a moment later the progress hooks and <see cref="RenderQueue"/>. It decides when the card counts as scratched
/// off: a reading of 0.9 or more, a wholly erased mask, or more than 150 readings; then it hides the surface and calls
/// <see cref="OnEraseEvent"/>, once per card.
/// </summary>
public class ScratchCardManager : Component
{
    public enum ScratchCardRenderType
    {
        Mesh = 0,
        Sprite = 1,
        Image = 2,
    }

    public const float CompleteProgress = 0.9f;
    public const int MaxProgressReports = 150;
    public const float ReadyDelay = 0.01f;

    public ScratchCardRenderType RenderType = ScratchCardRenderType.Mesh;

    /// <summary>Sprite name of the covering picture, given to the sprite and image surfaces.</summary>
    public string? ScratchSurfaceSprite;

    /// <summary>Diameter in surface-picture pixels of the round eraser made when none is given.</summary>
    public int EraserSize = 64;

    public ScratchCard? Card;
    public EraseProgress? Progress;
    public SceneObject? MeshCard;
    public SceneObject? SpriteCard;
    public SceneObject? ImageCard;

    private bool renderQueue;
    private bool completed;
    private EraseProgress? hooked;

    /// <summary>Progress reports of the current card.</summary>
#pragma warning disable CA1707, IDE1006 // named as the screen reads it
    [NotContent]
    public int touch_count;
#pragma warning restore CA1707, IDE1006

    /// <summary>The card is set up and can be scratched off.</summary>
    public bool RenderQueue => renderQueue;

    /// <summary>The card counted as scratched off.</summary>
    public bool IsComplete => completed;

    /// <summary>Called once when the card counts as scratched off.</summary>
    [NotContent]
    public Action? OnEraseEvent;

    protected internal override void Awake()
    {
        if (Card.IsAlive() && Card.Eraser is null) Card.Eraser = EraseStamp.Disc(Math.Max(1, EraserSize));
        SceneObject? surface = RenderType switch
        {
            ScratchCardRenderType.Mesh => MeshCard,
            ScratchCardRenderType.Sprite => SpriteCard,
            _ => ImageCard,
        };
        foreach (SceneObject? o in new[] { MeshCard, SpriteCard, ImageCard })
            if (o.IsAlive()) o.SetActive(ReferenceEquals(o, surface));
        if (surface.IsAlive())
        {
            if (Card.IsAlive()) Card.Surface = surface.Transform;
            if (RenderType != ScratchCardRenderType.Mesh && !string.IsNullOrEmpty(ScratchSurfaceSprite) && surface.GetComponent<UISprite>() is UISprite sprite)
                sprite.SpriteName = ScratchSurfaceSprite;
        }
        Invoke(nameof(RendererQueue), ReadyDelay);
    }

    private void RendererQueue()
    {
        if (Progress.IsAlive())
        {
            hooked = Progress;
            hooked.OnProgress += OnEraseProgress;
            hooked.OnCompleted += OnEraseComplete;
        }
        renderQueue = true;
        touch_count = 0;
    }

    /// <summary>Replaces the eraser's stamp.</summary>
    public void SetEraseTexture(EraseStamp texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (Card.IsAlive()) Card.Eraser = texture;
    }

    /// <summary>Gives the card a fresh mask.</summary>
    public void ResetScratchCard()
    {
        if (Card.IsAlive()) Card.CreateRenderTexture();
    }

    public void OnEraseProgress(float progress)
    {
        touch_count++;
        if (touch_count > MaxProgressReports || progress >= CompleteProgress) Complete();
    }

    public void OnEraseComplete(float progress) => Complete();

    private void Complete()
    {
        if (completed) return;
        completed = true;
        if (Progress.IsAlive()) Progress.SceneObject.SetActive(false);
        if (MeshCard.IsAlive()) MeshCard.SetActive(false);
        OnEraseEvent?.Invoke();
    }

    protected internal override void OnDestroy()
    {
        if (hooked is null) return;
        hooked.OnProgress -= OnEraseProgress;
        hooked.OnCompleted -= OnEraseComplete;
        hooked = null;
    }
}
