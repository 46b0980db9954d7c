using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Common;

/// <summary>
/// The result overlay as both modes show it. Its children by index: 0 the win panel, 1 the loss panel, 2 the win
/// button, 3 the loss button. The outcome's panel grows in, and once it has, its button slides up; each starts from
/// the scale and anchored position the scene gave it, and the other outcome's children are left as they are.
/// </summary>
public sealed class ResultOverlay
{
    /// <summary>Where a result button slides to.</summary>
    public static readonly Vector2 ButtonShownPosition = new(0, -295.9f);

    readonly Component owner;
    // Made once, so showing the overlay allocates no delegate.
    readonly Action onWinPanelGrown;
    readonly Action onLossPanelGrown;
    GameObject? overlay;

    public ResultOverlay(Component owner)
    {
        this.owner = owner;
        onWinPanelGrown = () => SlideIn(2);
        onLossPanelGrown = () => SlideIn(3);
    }

    /// <summary>Shows the overlay with the outcome's panel and button; confetti comes with a win only.</summary>
    public void Show(GameObject gameOverOverlay, GameObject confetti, bool isWin)
    {
        overlay = gameOverOverlay;
        gameOverOverlay.SetActive(true);
        var children = gameOverOverlay.Transform;
        int panel = isWin ? 0 : 1;
        children.GetChild(panel).GameObject.SetActive(true);
        children.GetChild(panel + 2).GameObject.SetActive(true);
        if (isWin) confetti.SetActive(true);
        owner.Scene.Tweens.tweenScale(children.GetChild(panel), Vector3.One, 0.3f, Ease.OutBack, isWin ? onWinPanelGrown : onLossPanelGrown);
    }

    void SlideIn(int child)
    {
        var rect = overlay!.Transform.GetChild(child).GameObject.GetComponent<UIRect>();
        if (rect != null) owner.Scene.Tweens.tweenAnchorPos(rect, ButtonShownPosition, 0.2f);
    }

    public override string ToString() => overlay?.ActiveSelf == true ? "shown" : "hidden";
}
