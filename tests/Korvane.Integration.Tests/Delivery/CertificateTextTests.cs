/*
 * Runs the client inside the test process against an HTTPS site whose certificate names another
 * host, and checks that the refusal text reaches the loading window and the bus while nginx logs
 * no request.
 */
using Korvane.Integration.Tests.Support;
using Korvane.Delivery;
using Korvane.Framework;

namespace Korvane.Integration.Tests.Delivery;

/// <summary>What the loading window shows when the update server's certificate is refused (the client in this process).</summary>
[Collection(StartupCollection.Name)]
public sealed class CertificateTextTests
{
    [Fact]
    public void A_refused_certificate_is_named_on_the_loading_window_with_its_close_button()
    {
        using var site = new NginxSite(https: true, certificateName: "elsewhere.example");
        using var launch = new Launch(site.Options());
        var bus = launch.Bus;
        Assert.True(launch.RunUntil(() => bus.Bodies(NotiConst.LOADING_CLOSE).Any()), string.Join("\n", launch.LogLines));
        // Thirty more frames pass before the checks, so a later message or a second close body
        // would fail them.
        launch.Engine.RunFrames(30);

        Assert.Equal(GameManager.CertificateRefusedText, launch.View!.Message);
        Assert.Equal([GameManager.CertificateRefusedText], bus.Bodies(NotiConst.LOADING_CLOSE));
        Assert.True(launch.Logged("Server certificate refused:"));
        Assert.Empty(site.Nginx.Requests());
    }
}
