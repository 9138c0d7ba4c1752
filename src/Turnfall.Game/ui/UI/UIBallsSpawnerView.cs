/*
 * Instantiates the button template under ballsButtonRoot, or under this component's own object
 * when no root is set, and returns the button's view; without a template it returns null.
 */
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace UI;

/// <summary>A panel of spawn buttons (not connected to the gameplay).</summary>
public sealed class UIBallsSpawnerView : Component
{
    public Template? uiBallsButtonViewPrefab;
    public Transform? ballsButtonRoot;

    public UIBallsButtonView? CreateButtonView()
    {
        if (uiBallsButtonViewPrefab is null) return null;
        var parent = ballsButtonRoot is not null ? ballsButtonRoot.SceneObject : SceneObject;
        return uiBallsButtonViewPrefab.Instantiate(parent).GetComponent<UIBallsButtonView>();
    }
}
