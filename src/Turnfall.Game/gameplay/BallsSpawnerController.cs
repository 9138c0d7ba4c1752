using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Game.Gameplay;

/// <summary>Builds a row of spawner buttons, one unit apart and centred on <see cref="sceneButtonsRoot"/>.
/// No level starts a row; the kit is ready for levels that want one.</summary>
public sealed class BallsSpawnerController : Component
{
    public List<BallsSpawner> ballsSpawners = new();
    public Template? ballPrefab;
    public Template? sceneButtonPrefab;
    public Transform? sceneButtonsRoot;

    public IReadOnlyList<BallsSpawner> BallsSpawners => ballsSpawners;

    public void Init()
    {
        if (sceneButtonPrefab is null || ballPrefab is null) return;
        int n = ballsSpawners.Count;
        var root = sceneButtonsRoot is not null ? sceneButtonsRoot.SceneObject : SceneObject;
        for (int i = 0; i < n; i++)
        {
            var button = sceneButtonPrefab.Instantiate(root).GetComponent<SceneButton>();
            if (button is null) continue;
            button.Transform.LocalPosition = Vector3.UnitX * ((1 - n) * 0.5f + i);
            ballsSpawners[i].Init(button, ballPrefab);
        }
        RotateBlocksController.ReactOnClick(this);
    }
}
