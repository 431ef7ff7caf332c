namespace Quib.Engine;

/// <summary>A drawn widget: an image or a label. Draws the node's rectangle in its colour.</summary>
public abstract class Graphic : Component
{
    /// <summary>The widget's colour; images multiply their sprite by it.</summary>
    public Color4 Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            RequestRedraw();
        }
    }

    private Color4 _color = Color4.White;
    private Color4 _tint = Color4.White;

    /// <summary>Whether touches stop at this widget. Labels are never targets.</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button's colour-tint transition; multiplies <see cref="Color"/> when drawn.</summary>
    public Color4 Tint
    {
        get => _tint;
        internal set
        {
            if (_tint == value) return;
            _tint = value;
            RequestRedraw();
        }
    }

    public Color4 DrawColor => Color * Tint;
}

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

/// <summary>
/// An image widget. Simple stretches the sprite to the node's size; sliced keeps the sprite's
/// border widths and stretches the centre (borders shrink in proportion when the size is smaller
/// than both borders together); tiled repeats the sprite at native size from the lower-left corner,
/// cutting the last row and column; filled draws the left <see cref="FillAmount"/> share.
/// With no sprite, the image is a plain rectangle in its colour.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            RequestRedraw();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's sprite swap sets it).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set
        {
            if (_overrideSprite == value) return;
            _overrideSprite = value;
            RequestRedraw();
        }
    }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            RequestRedraw();
        }
    }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (_fillAmount == value) return;
            _fillAmount = value;
            RequestRedraw();
        }
    }

    private Sprite? _sprite, _overrideSprite;
    private ImageType _type = ImageType.Simple;
    private float _fillAmount = 1f;

    /// <summary>Sizes the node to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Node.Size = Sprite.NativeSize;
    }
}

/// <summary>A clipping mask: the node's children are drawn and touched only inside its rectangle.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the node's own image is drawn too.</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            RequestRedraw();
        }
    }

    private bool _showMaskGraphic = true;
}

/// <summary>An outline around a label's text: copies offset by the distance in four directions.</summary>
public sealed class Outline : Component
{
    public Color4 EffectColor
    {
        get => _effectColor;
        set
        {
            if (_effectColor == value) return;
            _effectColor = value;
            RequestRedraw();
        }
    }

    public System.Numerics.Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            if (_effectDistance == value) return;
            _effectDistance = value;
            RequestRedraw();
        }
    }

    private Color4 _effectColor = new(0f, 0f, 0f, 0.5f);
    private System.Numerics.Vector2 _effectDistance = new(1f, -1f);
}
