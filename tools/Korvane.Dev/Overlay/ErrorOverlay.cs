using Brenmark.EventSystems;
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Scenes;
using Brenmark.Templates;
using Brenmark.UI;

namespace Korvane.Dev.Overlay;

/// <summary>
/// The development client's error overlay: a canvas of its own above every other, showing the last script
/// error (where, what, the traceback) until a click on it, Esc, or the next successful reload.
/// </summary>
public sealed class ErrorOverlay : Behaviour, IPointerClickHandler
{
    public const string ObjectName = "DevErrorOverlay";
    private const string TemplateResource = "Korvane.Dev.ErrorOverlay.json";

    private Text? _location;
    private Text? _message;
    private Text? _traceback;

    /// <summary>The error on screen; none while the overlay is hidden.</summary>
    public ScriptError? Shown { get; private set; }

    /// <summary>Makes the overlay in the current scene, hidden; it outlives scene loads.</summary>
    public static ErrorOverlay Create()
    {
        using var stream = typeof(ErrorOverlay).Assembly.GetManifestResourceStream(TemplateResource)
            ?? throw new InvalidOperationException("the error overlay is not built in");
        using var reader = new StreamReader(stream);
        var doc = new TemplateReader().Read(reader.ReadToEnd());
        foreach (var e in doc.Errors) Log.Error("error overlay: " + e);
        var template = doc.Roots[0];
        var root = Instantiate(template);
        DestroyImmediate(template);
        root.Name = ObjectName;
        DontDestroyOnLoad(root);
        var overlay = root.AddComponent<ErrorOverlay>();
        overlay._location = TextAt(root, "Box/Location");
        overlay._message = TextAt(root, "Box/Message");
        overlay._traceback = TextAt(root, "Box/Traceback");
        root.SetActive(false);
        return overlay;
    }

    public void Show(ScriptError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Shown = error;
        if (_location is not null) _location.Content = error.Location ?? "(no script position)";
        if (_message is not null) _message.Content = error.Message;
        if (_traceback is not null) _traceback.Content = error.Traceback;
        SceneObject.SetActive(true);
    }

    public void Dismiss()
    {
        Shown = null;
        if (!IsDestroyed) SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Dismiss();
    }

    public void OnPointerClick(PointerEventData eventData) => Dismiss();

    private static Text? TextAt(SceneObject root, string path) => root.Transform.Find(path)?.SceneObject.GetComponent<Text>();
}
