using System.Numerics;
using Quib.Engine;

namespace Quib.Platform.Ads;

/// <summary>
/// A house banner: a strip across the safe area's width at its bottom (or top), drawn once it has
/// loaded. Every <see cref="AdSettings.BannerRefreshSeconds"/> it asks for the next creative: a fill
/// swaps the picture and raises loaded again; no fill keeps the picture and raises failed to load.
/// A tap opens the creative's link. <see cref="Destroy"/> removes the strip and stops everything.
/// </summary>
internal sealed class HouseBanner : IBannerAd
{
    public const string NodeName = "Banner";

    private readonly HouseAdNetwork _network;
    private readonly AdSize _size;
    private readonly AdPosition _position;
    private readonly Action _answer;
    private readonly Action _refresh;
    private bool _refreshScheduled;
    private Node? _node;
    private Image? _icon;
    private Label? _title;
    private Label? _tagline;
    private Image? _background;
    private HouseCreative? _creative;
    private Node? _cover;
    private bool _covered;

    public HouseBanner(HouseAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        _size = size;
        _position = position;
        // Kept as fields, so the refresh of a shown banner makes no garbage.
        _answer = Answer;
        _refresh = Refresh;
    }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action<AdValue>? Paid;

    public string AdUnitId { get; }

    public bool IsDestroyed { get; private set; }

    public bool Covered
    {
        get => _covered;
        set
        {
            _covered = value;
            _cover?.SetActive(value);
        }
    }

    /// <summary>The strip on screen, or null before the first fill.</summary>
    public Node? Node => _node;

    public HouseCreative? Creative => _creative;

    public void Load(AdRequest request)
    {
        if (IsDestroyed) return;
        _network.BannerLoadAsked();
        _network.Schedule(_network.Settings.LoadLatency, _answer);
    }

    public float GetHeightInPixels() => _network.DpToPixels(_size.Height);

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _node?.Destroy();
        _node = null;
        _network.Forget(this);
    }

    private void Answer()
    {
        if (IsDestroyed) return;
        if (!_network.TryFill(out var creative, out var error))
        {
            FailedToLoad?.Invoke(error!);
        }
        else
        {
            try
            {
                Show(creative);
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IOException or ArgumentException)
            {
                _node?.Destroy();
                _node = null;
                _network.Scene.Log.Error($"The banner could not be drawn: {e.Message}");
                FailedToLoad?.Invoke(new AdError(AdError.ScreenFailed, "The banner could not be drawn: " + e.Message));
                return;
            }
            Loaded?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(HouseAdNetwork.HousePay);
        }
        if (!_refreshScheduled && !IsDestroyed)
        {
            _refreshScheduled = true;
            _network.Schedule(_network.Settings.BannerRefreshSeconds, _refresh);
        }
    }

    private void Refresh()
    {
        _refreshScheduled = false;
        Answer();
    }

    private void Show(HouseCreative creative)
    {
        _creative = creative;
        var ui = _network.Ui;
        var view = ui.View(HouseAdNetwork.BannerViewName);
        // The banner draws over the game but under a form or a full-screen ad that is up.
        ui.View(HouseAdNetwork.ViewName);
        if (_node == null || _node.IsDestroyed) Build(ui, view);
        else if (_node.Parent != view) _node.SetParent(view);
        var atlas = ui.Atlas;
        _background!.Color = creative.Primary;
        _icon!.Sprite = atlas?.GetSprite(creative.IconSprite);
        _icon.Color = _icon.Sprite != null ? Color4.White : creative.Accent;
        _title!.Text = creative.Title;
        _tagline!.Text = creative.Tagline;
    }

    private void Build(AdUi ui, Node view)
    {
        var safe = ui.SafeRect;
        float u = ui.UnitsPerPixel;
        float h = GetHeightInPixels() * u;
        // A full-width size is whole dp; within one dp of the safe width it spans the whole width.
        float w = MathF.Min(_network.DpToPixels(_size.Width + 1) * u, safe.Width);
        float y = _position == AdPosition.Bottom ? safe.Y + h * 0.5f : safe.YMax - h * 0.5f;
        var node = AdUi.Image(null, NodeName, null, new Vector2(w, h), Color4.Black, new Vector2(safe.Center.X, y));
        _background = node.GetComponent<Image>();
        var button = node.AddComponent<Button>();
        button.TargetGraphic = _background;
        button.AddListener(OnTap);

        float pad = h * 0.1f;
        float iconSize = h - 2 * pad;
        _icon = AdUi.Image(node, "Icon", null, new Vector2(iconSize, iconSize), Color4.White, new Vector2(-w / 2 + pad + iconSize / 2, 0), touchable: false).GetComponent<Image>();
        var badge = ui.Sprite(HouseCreatives.BadgeSprite);
        float badgeH = h * 0.3f;
        AdUi.Image(node, "Badge", badge, new Vector2(badgeH * 1.6f, badgeH), badge != null ? Color4.White : new Color4(1f, 0.8f, 0.1f), new Vector2(-w / 2 + badgeH * 0.8f, h / 2 - badgeH / 2), touchable: false);

        float playW = MathF.Min(w * 0.24f, h * 1.9f);
        ui.Button(node, "Play", "PLAY", HouseCreatives.ButtonSprite, new Color4(0.2f, 0.75f, 0.25f), new Vector2(playW, h * 0.62f),
            new Vector2(w / 2 - pad - playW / 2, 0), OnTap, fontSize: (int)MathF.Max(12, h * 0.3f));

        float textLeft = -w / 2 + pad * 2 + iconSize;
        float textRight = w / 2 - pad * 2 - playW;
        float textW = MathF.Max(10, textRight - textLeft);
        float textX = (textLeft + textRight) / 2;
        _title = ui.Label(node, "Title", "", (int)MathF.Max(12, h * 0.34f), AdUi.CreativeTextColor, new Vector2(textW, h * 0.42f), new Vector2(textX, h * 0.18f), alignment: 3);
        _tagline = ui.Label(node, "Tagline", "", (int)MathF.Max(10, h * 0.22f), AdUi.CreativeTextColor, new Vector2(textW, h * 0.36f), new Vector2(textX, -h * 0.2f), alignment: 3, outline: false);
        // Last, so it lies over the whole strip and its taps stop here while a pop-up is up.
        _cover = AdUi.Image(node, "Cover", null, new Vector2(w, h), ui.Dim, Vector2.Zero);
        _cover.SetActive(_covered);
        node.SetParent(view);
        _node = node;
    }

    private void OnTap()
    {
        if (IsDestroyed || _creative == null) return;
        Clicked?.Invoke();
        Opened?.Invoke();
        _network.OpenLink(_creative);
        Closed?.Invoke();
    }
}
