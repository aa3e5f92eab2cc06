using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A surface the player rubs away: it keeps a mask of its own (the surface picture's size divided by the quality),
/// turns the tracked finger's track into eraser stamps and draws them into the mask once the frame's updates have run.
/// The mouse arrives as finger 0, so mouse and touch are one path; only the first finger down scratches.
/// </summary>
public class ScratchCard : Component
{
    /// <summary>Divisor of the mask's resolution and of the spacing of stamps along a stroke.</summary>
    public enum Quality
    {
        High = 1,
        Medium = 2,
        Low = 4,
    }

    /// <summary>Turns touch positions into layout points; the layout's own mapping when empty.</summary>
    public Camera? MainCamera;

    /// <summary>The surface widget's object; its widget draws the covering picture through the mask.</summary>
    public Transform? Surface;

    public Quality RenderTextureQuality = Quality.Medium;

    /// <summary>The eraser stamp, sized in surface-picture pixels.</summary>
    [NotContent]
    public EraseStamp? Eraser;

    private ScratchMask? renderTexture;
    private UIWidget? surfaceWidget;
    private Vector2 scratchBoundsSize;
    private Vector2 imageSize;
    private Vector2 eraseStartPosition, eraseEndPosition, erasePosition;
    private bool isFirstFrame = true;
    private bool isScratching;
    private bool isStartPosition = true;
    private int fingerId = -1;

    /// <summary>A stroke is in progress.</summary>
    public bool IsScratching => isScratching;

    /// <summary>The mask; null until the card has started.</summary>
    public ScratchMask? Mask => renderTexture;

    /// <summary>Pixel size of the surface picture the strokes are measured in.</summary>
    public Vector2 ImageSize => imageSize;

    /// <summary>The layout size the surface covers.</summary>
    public Vector2 ScratchBoundsSize => scratchBoundsSize;

    /// <summary>Stamps drawn since the card started.</summary>
    public int StampCount { get; private set; }

    /// <summary>Raised after every frame's drawing, for the progress measurement that follows it.</summary>
    public event Action? Rendered;

    protected internal override void Start()
    {
        surfaceWidget = Surface.IsAlive() ? Surface.GetComponent<UIWidget>() : null;
        if (surfaceWidget is null) return;
        Vector2 size = surfaceWidget.LocalSize;
        Vector2 natural = surfaceWidget.NaturalSize;
        imageSize = natural.X > 0 && natural.Y > 0 ? natural : size;
        Vector3 scale = Surface!.LossyScale;
        scratchBoundsSize = new Vector2(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y));
        CreateRenderTexture();
    }

    /// <summary>A fresh mask, everything covered, on the surface.</summary>
    public void CreateRenderTexture()
    {
        if (surfaceWidget is null || imageSize.X <= 0 || imageSize.Y <= 0) return;
        int q = (int)RenderTextureQuality;
        renderTexture = new ScratchMask(Math.Max(1, (int)(imageSize.X / q)), Math.Max(1, (int)(imageSize.Y / q)));
        surfaceWidget.Mask = renderTexture;
        isFirstFrame = true;
    }

    protected internal override void Update()
    {
        ReadOnlySpan<Touch> touches = Runtime.Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            Touch t = touches[i];
            if (t.Phase == TouchPhase.Began)
            {
                if (fingerId != -1) continue;
                fingerId = t.FingerId;
                isScratching = false;
                isStartPosition = true;
                continue;
            }
            if (t.FingerId != fingerId) continue;
            switch (t.Phase)
            {
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    OnScratch(t.Position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    fingerId = -1;
                    isScratching = false;
                    break;
            }
        }
    }

    /// <summary>A point of the stroke at a screen position (pixels, origin bottom-left).</summary>
    public void OnScratch(Vector2 position)
    {
        if (surfaceWidget is null || !Surface.IsAlive()) return;
        Vector2 layout = MainCamera.IsAlive() ? MainCamera.ScreenToUI(position) : Runtime.UI.ScreenToUI(position);
        Vector2 local = new Plane2D(Surface.WorldMatrix).Inverse(layout);
        if (float.IsNaN(local.X) || float.IsNaN(local.Y)) return;
        ClipRect rect = surfaceWidget.LocalRect;
        Vector2 size = surfaceWidget.LocalSize;
        if (size.X <= 0 || size.Y <= 0) return;
        Vector2 offset = new(local.X - rect.MinX, local.Y - rect.MinY);
        erasePosition = new Vector2(offset.X * imageSize.X / size.X, offset.Y * imageSize.Y / size.Y);

        if (isStartPosition)
        {
            eraseEndPosition = eraseStartPosition;
            eraseStartPosition = erasePosition;
        }
        else
        {
            eraseEndPosition = erasePosition;
        }
        isStartPosition = !isStartPosition;
        if (!isScratching)
        {
            isScratching = true;
            eraseEndPosition = eraseStartPosition;
        }
    }

    protected internal override void LateUpdate()
    {
        if (renderTexture is not null)
        {
            if (isFirstFrame)
            {
                renderTexture.Clear();
                isFirstFrame = false;
            }
            if (isScratching)
            {
                if (eraseStartPosition == eraseEndPosition) Stamp(erasePosition);
                else Line(eraseStartPosition, eraseEndPosition);
            }
        }
        Rendered?.Invoke();
    }

    private void Stamp(Vector2 point)
    {
        if (renderTexture is null || Eraser is null) return;
        float w = Eraser.Width, h = Eraser.Height;
        renderTexture.Stamp(Eraser, (point.X - w / 2f) / imageSize.X, (point.Y - h / 2f) / imageSize.Y, w / imageSize.X, h / imageSize.Y);
        StampCount++;
    }

    // One stamp per quality-value pixels of travel; the end point itself is left to the next segment.
    private void Line(Vector2 start, Vector2 end)
    {
        int n = (int)Vector2.Distance(start, end) / (int)RenderTextureQuality;
        if (n <= 0) return;
        Vector2 step = (end - start) / n;
        for (int i = 0; i < n; i++) Stamp(start + step * i);
    }

    protected internal override void OnDestroy()
    {
        if (surfaceWidget is not null && ReferenceEquals(surfaceWidget.Mask, renderTexture)) surfaceWidget.Mask = null;
        renderTexture = null;
    }
}
