using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// The video row's offer while its ad loads: "LOADING AD..." in the countdown's faded colour until the
/// ad has answered, then the offer as it was built ("WATCH AD &amp; GET 25"), whether the ad came or
/// not (a press then plays it, or says the ads are not ready).
/// </summary>
/// <remarks>
/// Lifecycle: added to the video button when the free-credits view is built, it dies with the view.
/// Each frame it compares one flag with the last one it showed; only a change touches the label.
/// </remarks>
public sealed class VideoOffer : Component
{
    public const string LOADING_TEXT = "LOADING AD...";

    /// <summary>The countdowns' faded ivory.</summary>
    private static readonly Color4 Faded = new(1f, 1f, 0.75f, 0.75f);

    public RewardedAdsScript? Ad;
    public Label? Label;
    private string? _offer;
    private Color4 _offerColor;
    private bool _showingLoading;

    /// <summary>Whether the label says the ad is loading now.</summary>
    public bool ShowsLoading => _showingLoading;

    protected override void Start() => Update();

    protected override void Update()
    {
        if (Ad == null || Label == null) return;
        bool loading = Ad.IsLoading && !Ad.IsLoaded;
        if (loading == _showingLoading) return;
        if (loading)
        {
            _offer = Label.Text;
            _offerColor = Label.Color;
            Label.Text = LOADING_TEXT;
            Label.Color = Faded;
        }
        else if (_offer != null)
        {
            Label.Text = _offer;
            Label.Color = _offerColor;
        }
        _showingLoading = loading;
    }
}
