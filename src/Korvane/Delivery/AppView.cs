/*
 * Shows loading state by splitting arrival from drawing: message handlers and the public update
 * methods store the status text and the fraction, and Update copies both to the widgets each
 * frame. Awake must run first, since it looks up the widgets and registers for the messages;
 * OnDestroy unregisters with the same list. Tips, version and the close button bypass the stored
 * fields and change as their message is handled. A widget that was not found is skipped.
 */
using System.Globalization;
using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>
/// The loading window's view: status line, bar, tips, version and the close button. Messages may come
/// from the transfer thread, so the status text and the fraction are only stored when they arrive and
/// drawn by the main thread every frame.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the view's members are instance members by design")]
public class AppView : View
{
    private volatile string message = "";
    /// <summary>
    /// Holds the raw quotient, not limited to 0..1; it is read and written through Volatile because
    /// the writer may be on another thread.
    /// </summary>
    private float pro;
    private Text? Lab;
    private Text? Tips;
    private Text? Ver;
    private Image? slider;
    private SceneObject? close;

    /// <summary>The names this view listens to.</summary>
    public List<string> MessageList =>
    [
        NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS,
        NotiConst.UPDATE_FAILED, NotiConst.UPDATE_TIPS, NotiConst.UPDATE_VER, NotiConst.LOADING_CLOSE,
    ];

    /// <summary>The status line's text as last set.</summary>
    public string Message => message;

    /// <summary>The bar's fraction as last set.</summary>
    public float Progress => Volatile.Read(ref pro);

    protected override void Awake()
    {
        Lab = SceneObject.Find("DescLabel")?.GetComponent<Text>();
        Tips = SceneObject.Find("Tips")?.GetComponent<Text>();
        Ver = SceneObject.Find("Version")?.GetComponent<Text>();
        slider = SceneObject.Find("Slider")?.GetComponent<Image>();
        var t = SceneObject.Transform;
        // The close button is found by position, as the second child, so reordering the children
        // changes which object is shown and wired to quit.
        close = t.ChildCount > 1 ? t.GetChild(1).SceneObject : null;
        close?.GetComponent<Button>()?.onClick.AddListener(Application.Quit);
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    protected override void OnDestroy() => RemoveMessage(this, MessageList);

    protected override void Update()
    {
        if (Lab is not null && !Lab.IsDestroyed) Lab.Content = message;
        // Clamping happens only here: 5 of 4 is stored as 1.25 and draws a full bar, while
        // Progress still returns 1.25.
        if (slider is not null && !slider.IsDestroyed) slider.FillAmount = Math.Clamp(Progress, 0f, 1f);
    }

    public override void OnMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var text = message.Body?.ToString() ?? "";
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE or NotiConst.UPDATE_EXTRACT:
                UpdateMessage(text);
                break;
            case NotiConst.UPDATE_PROGRESS:
                var fields = text.Split(',');
                if (fields.Length < 3) throw new FormatException("progress text needs text,cur,max: " + text);
                // Fields are read by position, so the text itself must hold no comma. Both numbers
                // are parsed before anything is stored, so a malformed one throws and leaves text
                // and bar unchanged.
                var cur = int.Parse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                var max = int.Parse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                this.message = fields[0];
                // The cast prevents integer division: "Loading,3,4" stores 0.75, not 0.
                Volatile.Write(ref pro, (float)cur / max);
                break;
            case NotiConst.UPDATE_TIPS:
                if (Tips is not null) Tips.Content = text;
                break;
            case NotiConst.UPDATE_VER:
                if (Ver is not null) Ver.Content = text;
                break;
            case NotiConst.LOADING_CLOSE:
                close?.SetActive(true);
                break;
        }
    }

    public void UpdateMessage(string data) => message = data ?? "";

    public void UpdateExtract(string data) => message = data ?? "";

    public void UpdateDownload(string data) => message = data ?? "";

    public void UpdateProgress(string data, int cur, int total)
    {
        message = data ?? "";
        Volatile.Write(ref pro, (float)cur / total);
    }
}
