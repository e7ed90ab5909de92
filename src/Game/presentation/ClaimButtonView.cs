/*
 * Redraws the label every frame as the segment's multiplier times the level's money, so it follows
 * the moving pointer.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

/// <summary>Live preview of the money the slider's current segment would pay.</summary>
public class ClaimButtonView : Component
{
    public FinalScreen? _finalScreen;
    public ClaimSlider? _claimSlider;
    public Text? _multiplierMoneyText;

    private int _money;

    protected override void OnFirstFrame()
    {
        // Read once, so later changes to MoneyCount do not reach the label.
        if (_finalScreen != null) _money = _finalScreen.MoneyCount;
        Redraw();
    }

    protected override void OnFrame() => Redraw();

    private void Redraw()
    {
        if (_claimSlider == null || _multiplierMoneyText == null) return;
        // With no segments the index is -1 and the value 1, which shows the plain amount.
        int value = _claimSlider.GetSegmentValue(_claimSlider.GetSelectedSegment());
        _multiplierMoneyText.Value = "+" + (value * _money).ToString(CultureInfo.InvariantCulture);
    }
}
