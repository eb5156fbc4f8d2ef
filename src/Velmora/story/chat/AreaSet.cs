/*
 * Splits the bar's width into three zones sized by the current chapter's band and publishes the
 * zone the sanity value falls in as a bindable number. Each frame, once the login is ready, Update
 * passes the band to SetArea and then the value to SetValue. SetValue compares against the min and
 * max that SetArea stored, so that order matters.
 */
using System.Globalization;
using System.Numerics;
using Tessary.DataBinding;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

public enum AreaType { Left = 0, Mid = 1, Right = 2 }

/// <summary>The sanity bar's three zones: below, inside and above the chapter's band, and which one holds the value.</summary>
public sealed class AreaSet : BindableComponent
{
    [Resolved] private Dependency<BindingManager> bindings = null!;
    [Resolved] private Dependency<GameDataSet> gameDataSet = null!;
    [Resolved] private Dependency<InsaneControl> insane = null!;
    [Resolved] private Dependency<PlayerCharacter> playerCharacter = null!;

    public const string BindName = "AreaSet";

    public RectTransform? LeftArea, MidArea, RightArea;
    public GameObject? LeftBg, MidBg, RightBg;
    public Text? MaxValue, MinValue;
    public int min, max;
    private int area = (int)AreaType.Mid;

    public int Area { get => area; set => SetProperty(ref area, value, nameof(Area)); }

    protected override void Start() => bindings.Required.AddSource(this, BindName);

    protected override void Update()
    {
        if (!OfflineLogin.IsReady) return;
        var band = gameDataSet.Required.GetChapterData(playerCharacter.Required.CurrentSection);
        // Without chapter data the previous band stays in force, 0 to 0 if none was ever set.
        if (band != null) SetArea(band.MinValue, band.MaxValue);
        var meter = insane.Value;
        // The cast drops the fraction, so 70.9 counts as 70.
        if (meter != null) SetValue((int)meter.Insane);
    }

    public void SetArea(int minValue, int maxValue)
    {
        var size = RectTransform.Rect.Size;
        float w = size.X, h = size.Y;
        // Band limits are percentages of the full width: 30 to 70 on a 500-wide bar gives 150, 200
        // and 150.
        Resize(LeftArea, w * minValue / 100f, h);
        Resize(MidArea, w * (maxValue - minValue) / 100f, h);
        Resize(RightArea, w * (100 - maxValue) / 100f, h);
        min = minValue;
        max = maxValue;
        if (MaxValue != null) MaxValue.Value = maxValue.ToString(CultureInfo.InvariantCulture);
        if (MinValue != null) MinValue.Value = minValue.ToString(CultureInfo.InvariantCulture);
    }

    private static void Resize(RectTransform? rect, float width, float height)
    {
        if (rect == null) return;
        var size = new Vector2(width, height);
        // Runs every frame, so an unchanged size is not assigned again.
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }

    /// <summary>
    /// Both limits belong to the middle: with 30 to 70, 29 is Left, 30 and 70 are Mid, 71 is Right.
    /// </summary>
    public void SetValue(int value) => Area = value < min ? (int)AreaType.Left : value > max ? (int)AreaType.Right : (int)AreaType.Mid;

    protected override void OnDestroy() => bindings.Required.RemoveSource(this);
}
