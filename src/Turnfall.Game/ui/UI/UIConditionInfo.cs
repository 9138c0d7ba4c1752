/*
 * Counts accepted balls against a goal and shows the result as text and colour. Init sets the goal
 * and colour and restarts the count, AcceptBall adds one, and both redraw through Refresh, so a
 * direct write to the public counts stays unseen until the next of these calls.
 */
using System.Globalization;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.Gameplay;

namespace UI;

/// <summary>One badge: accepted and goal count for one colour; its image is tinted with the colour's hue.</summary>
public sealed class UIConditionInfo : Component
{
    public Text? countLabel;
    public Image? colorImage;
    public Color defaultLabelColor = Color.White;
    public Color correntLabelColor = new(0.3f, 0.85f, 0.4f);
    public Color uncorrectLabelColor = new(0.95f, 0.35f, 0.3f);

    public Ball.ColorType ColorType { get; private set; }

    public int acceptedCount;
    public int goalCount;

    public void Init(int goalCount, Ball.ColorType colorType)
    {
        acceptedCount = 0;
        this.goalCount = goalCount;
        ColorType = colorType;
        Refresh();
    }

    public void AcceptBall()
    {
        acceptedCount++;
        Refresh();
    }

    private void Refresh()
    {
        if (colorImage is not null) colorImage.color = Ball.TagColor(ColorType);
        if (countLabel is null) return;
        countLabel.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", acceptedCount, goalCount);
        // With a goal of 3, a count of 2 gives the default colour, 3 the corrent one and 4 the
        // uncorrect one, as the count is not capped at the goal.
        countLabel.color = acceptedCount < goalCount ? defaultLabelColor
            : acceptedCount == goalCount ? correntLabelColor
            : uncorrectLabelColor;
    }
}
