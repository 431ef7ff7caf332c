using System.Numerics;
using Quib.Engine;

namespace Quib.Game;

/// <summary>
/// Holds the result pop-up's image: shows a title sprite with a short scale-in and removes the
/// whole pop-up two seconds later.
/// </summary>
public sealed class ResultPopScript : Component
{
    public const float LIFETIME = 2f;
    public const float SCALE_IN_TIME = 0.25f;

    public Image? resultImage;
    private float _age = -1;

    public void SetText(Sprite? sprite)
    {
        if (resultImage != null)
        {
            resultImage.Sprite = sprite;
            if (sprite != null) resultImage.Node.Size = sprite.NativeSize;
        }
        _age = 0;
        ApplyScale();
        Scene?.Destroy(Node, LIFETIME);
    }

    protected override void Update()
    {
        if (_age < 0) return;
        _age += Scene!.Time.DeltaTime;
        ApplyScale();
    }

    /// <summary>Overshoots to 1.15 and settles at 1: the title lands with a punch.</summary>
    public static float ScaleAt(float age)
    {
        if (age >= SCALE_IN_TIME) return 1f;
        float t = Math.Clamp(age / SCALE_IN_TIME, 0f, 1f);
        // An ease-out-back curve from 0.3 up past 1 and back.
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        float e = 1f + c3 * u * u * u + c1 * u * u;
        return 0.3f + 0.7f * e;
    }

    private void ApplyScale()
    {
        if (resultImage == null) return;
        float s = ScaleAt(_age);
        resultImage.Node.LocalScale = new Vector3(s, s, 1);
    }

    protected override void RemapReferences(IReadOnlyDictionary<object, object> map) => resultImage = Remap(resultImage, map);

    /// <summary>The template the spin cycle copies for each result: a node with the title image.</summary>
    public static Node CreateTemplate()
    {
        var root = new Node("ResultPop");
        // No art: the title sprite is set on each copy.
        var image = new Views.WidgetKit(null, null).CreateImage("ResultImage", (Sprite?)null, new Vector2(520, 110));
        image.GetComponent<Image>()!.RaycastTarget = false;
        image.SetParent(root);
        root.AddComponent<ResultPopScript>().resultImage = image.GetComponent<Image>();
        return root;
    }
}
