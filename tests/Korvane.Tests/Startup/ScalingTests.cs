using Brenmark.UI;
using Korvane.Startup;

namespace Korvane.Tests.Startup;

public sealed class ScalingTests
{
    // mobile, width, height, expected reference height (1920 wide), expected match weight
    public static TheoryData<bool, int, int, float, float> Screens => new()
    {
        { true, 2160, 1080, 1080, 1f },    // ratio 2.0
        { true, 1920, 1080, 1080, 1f },    // ratio ~1.778
        { true, 1024, 768, 1440, 0.25f },  // ratio ~1.333: reference changes, weight stays
        { true, 1600, 1000, 1080, 0f },    // ratio 1.6
        { true, 1400, 1000, 1080, 0f },    // exactly 1.4 takes the weight branch
        { true, 1700, 1000, 1080, 0.5f },  // exactly 1.7 in single precision
        { true, 1080, 2160, 1080, 1f },    // held upright: the longer side is the long one
        { false, 1280, 720, 1080, 0.25f },
        { false, 1366, 768, 1079, 0.25f }, // truncated
        { false, 0, 720, 0, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Scaling_follows_the_screen(bool mobile, int width, int height, float referenceHeight, float match)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new(1920, 1080), MatchWidthOrHeight = 0.25f };
        Main.ApplyScaling(scaler, mobile, width, height);
        Assert.Equal(new Brenmark.Mathematics.Vector2(1920, referenceHeight), scaler.ReferenceResolution);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }
}
