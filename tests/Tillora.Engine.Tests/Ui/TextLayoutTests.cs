/*
 * Shows that a text measurer belongs to the host it is set on, by giving two hosts the same text
 * and comparing the sizes.
 */
using System.Numerics;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Ui;

public class TextLayoutTests
{
    [Fact]
    public void A_measurer_installed_in_one_host_measures_only_that_hosts_texts()
    {
        using var measured = new HeadlessHost();
        using var estimated = new HeadlessHost();
        // Ten units per character and the font size as height: "abcd" at size 20 gives 40 by 20.
        measured.Context.TextMeasurer = (text, size, style) => new Vector2(text.Length * 10, size);

        Text inMeasured, inEstimated;
        using (measured.Enter())
            inMeasured = SceneObject.CreateUi("label").Add<Text>();
        using (estimated.Enter())
            inEstimated = SceneObject.CreateUi("label").Add<Text>();
        inMeasured.Value = inEstimated.Value = "abcd";
        inMeasured.FontSize = inEstimated.FontSize = 20;

        using (measured.Enter())
            Assert.Equal(new Vector2(40, 20), inMeasured.PreferredSize);
        using (estimated.Enter())
            Assert.Equal(TextLayout.Estimate("abcd", 20), inEstimated.PreferredSize);
        // No host is entered here, so Measure gives the same result as the estimate.
        Assert.Equal(TextLayout.Estimate("abcd", 20), TextLayout.Measure("abcd", 20));
    }
}
