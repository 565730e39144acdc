/*
 * Lets tests compare call order across several objects, because the overrides all append to one
 * static list, which the tests must empty themselves.
 */
using Brenmark.Scenes;

namespace Brenmark.Tests.Scenes;

/// <summary>Writes each lifecycle call into a shared journal as "name:Call".</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal { get; } = [];
    public string Label = "";

    /// <summary>
    /// A non-empty Label wins over the object's name; the choice is made at each call, so a later
    /// change affects only later entries.
    /// </summary>
    private void Note(string call) => Journal.Add($"{(Label.Length > 0 ? Label : Name)}:{call}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnApplicationQuit() => Note("Quit");
    protected override void OnDestroy() => Note("OnDestroy");
}
