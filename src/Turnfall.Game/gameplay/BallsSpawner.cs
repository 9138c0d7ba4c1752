using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Game.Gameplay;

/// <summary>One spawner of the spawner row: its button drops a new active ball of its colour at its spawn
/// point with an initial push.</summary>
public sealed class BallsSpawner : Component
{
    public event Action<Ball>? OnCreateBall;

    public Transform? spawnPoint;
    public Ball.ColorType colorType;

    /// <summary>Speed given to a new ball along the spawn point's down direction, metres per second.</summary>
    public float initForce;

    private SceneButton? sceneButton;
    private Template? ballPrefab;

    public Ball.ColorType ColorType => colorType;

    public void Init(SceneButton sceneButton, Template ballPrefab)
    {
        this.sceneButton = sceneButton;
        this.ballPrefab = ballPrefab;
        sceneButton.Init(colorType);
        sceneButton.OnClick += OnSceneButtonClick;
    }

    protected override void OnDestroyed()
    {
        if (sceneButton is not null) sceneButton.OnClick -= OnSceneButtonClick;
    }

    private void OnSceneButtonClick() => SpawnBall();

    public void SpawnBall()
    {
        if (ballPrefab is null) return;
        var at = spawnPoint ?? Transform;
        var parent = SceneObject.Parent ?? SceneObject;
        var o = ballPrefab.Instantiate(parent, at.Position, Quaternion.Identity);
        var ball = o.GetComponent<Ball>();
        if (ball is null) return;
        if (ball.Rb != null) ball.Rb.Velocity = -at.Up * initForce;
        OnCreateBall?.Invoke(ball);
    }
}
