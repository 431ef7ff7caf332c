using System.Numerics;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// An overlay that fades in and back out once over its node: alpha peaks at 1 after a second. The
/// fade moves at the scene's animation steps (see <see cref="FrameTime.Stepped"/>).
/// </summary>
public sealed class Effect : Component
{
    public Image? _cover;
    public float timer;
    public readonly float duration = 2f;
    public readonly int times = 1;
    public bool isRunningEffect;
    // The animation step the fade started at.
    private float _start;

    public void RunEffect(string file)
    {
        var node = Scene!.GetService<Views.WidgetKit>().CreateImage("", file, Vector2.Zero, new Color4(1, 1, 1, 0));
        node.SetParent(Node);
        _cover = node.GetComponent<Image>();
        timer = 0;
        _start = Scene?.Time.Stepped ?? 0;
        isRunningEffect = true;
    }

    public void StopEffect()
    {
        while (Node.ChildCount > 0) Node.GetChild(Node.ChildCount - 1).SetParent(null);
        _cover?.Node.Destroy();
        _cover = null;
        timer = 0;
        isRunningEffect = false;
    }

    protected override void Update()
    {
        if (!isRunningEffect) return;
        if (timer > duration * times)
        {
            StopEffect();
            return;
        }
        timer += Scene!.Time.DeltaTime;
        if (_cover != null)
        {
            float t = Scene.Time.Stepped - _start;
            float alpha = Math.Clamp(duration / 2 - MathF.Abs(t - duration / 2), 0f, 1f);
            _cover.Color = _cover.Color.WithAlpha(alpha);
        }
    }
}
