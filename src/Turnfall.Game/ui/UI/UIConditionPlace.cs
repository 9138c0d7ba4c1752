/*
 * Builds one badge per condition and passes accepted balls on to them. Init fills the list in the
 * order of the conditions, and AcceptBall searches it by colour, so Init has to run before a ball
 * can count.
 */
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Game.Gameplay;

namespace UI;

/// <summary>A panel of colour-goal badges (not fed by the gameplay).</summary>
public sealed class UIConditionPlace : Component
{
    public Template? uiConditionInfoPrefab;
    public Transform? uiConditionsInfoSpawnPoint;
    public List<UIConditionInfo> uiConditionInfos = new();

    public void Init(List<ConditionPlace.ConditionInfo> conditionInfos)
    {
        uiConditionInfos = new List<UIConditionInfo>();
        if (uiConditionInfoPrefab is null) return;
        var parent = uiConditionsInfoSpawnPoint is not null ? uiConditionsInfoSpawnPoint.SceneObject : SceneObject;
        foreach (var info in conditionInfos)
        {
            var badge = uiConditionInfoPrefab.Instantiate(parent).GetComponent<UIConditionInfo>();
            if (badge is null) continue;
            badge.Init(info.count, info.colorType);
            uiConditionInfos.Add(badge);
        }
    }

    public void AcceptBall(Ball.ColorType colorType)
    {
        foreach (var badge in uiConditionInfos)
        {
            if (badge.ColorType != colorType) continue;
            badge.AcceptBall();
            // One ball counts once: the first badge of its colour takes it, even when that badge's
            // goal is already met. A colour without a badge is ignored.
            return;
        }
    }
}
