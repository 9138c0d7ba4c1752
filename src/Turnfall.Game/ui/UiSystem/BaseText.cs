using System.Globalization;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Util;

namespace Kelo.UiSystem;

/// <summary>Sets an interface text and, for numbers, counts smoothly from the shown number to the new one,
/// raising <see cref="OnSetText"/> whenever the text changes.</summary>
public class BaseText : Component
{
    public DesignerEvent OnSetText = new();

    private Text? label;

    public Text? Label => label;

    protected override void OnCreate() => label = GetComponent<Text>();

    protected override void OnDestroyed() => OnSetText.RemoveAllListeners();

    public void SetText(string text)
    {
        if (label is not null) label.text = text;
        OnSetText.Invoke();
    }

    public void SetNumber(int number, bool immediately, Action? callback)
    {
        void Complete()
        {
            OnSetText.Invoke();
            callback?.Invoke();
        }
        if (label is null)
        {
            callback?.Invoke();
            return;
        }
        if (immediately)
        {
            // The newest call wins: a count still under way would otherwise write over this number.
            GameTweens.Kill(label.Transform);
            label.text = number.ToString(CultureInfo.InvariantCulture);
            Complete();
            return;
        }
        if (!int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int from))
        {
            Log.Error("Cant parse: " + label.text);
            Complete();
            return;
        }
        GameTweens.Kill(label.Transform);
        GameTweens.Int(from, number, sc.uiset?.smoothCountingDuration ?? 0.5f, label.Transform, value =>
        {
            label.text = value.ToString(CultureInfo.InvariantCulture);
            OnSetText.Invoke();
        }, Complete);
    }
}
