/*
 * Adds the UI controls, the option lists and the enumerations they work with to the binding table
 * under a single module. Types go in by group, except the nested ones, which are added singly with
 * a dotted name.
 */
using Brenmark.UI;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>The UI controls and their nested types, module "Brenmark.UI".</summary>
internal static class EngineUiApi
{
    public const string Module = "Brenmark.UI";

    public static void Register(ApiTable api)
    {
        // GenericInstances later reads the public members of these classes, so removing a control
        // also drops any list class reached only through it.
        api.Add(Module, typeof(Canvas), typeof(CanvasScaler), typeof(Graphic), typeof(MaskableGraphic), typeof(Image),
            typeof(RawImage), typeof(Text), typeof(Selectable), typeof(Button), typeof(Toggle), typeof(ToggleGroup),
            typeof(Slider), typeof(Scrollbar), typeof(ScrollRect), typeof(Dropdown), typeof(InputField), typeof(Mask),
            typeof(RectMask2D), typeof(LayoutGroup), typeof(HorizontalOrVerticalLayoutGroup), typeof(HorizontalLayoutGroup),
            typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(ContentSizeFitter), typeof(ColorBlock), typeof(UIRuntime));
        // option lists, events and enumerations the controls take
        api.Add(Module, typeof(OptionData), typeof(OptionDataList));
        // A nested type's own Name omits the class around it: InputField.SubmitEvent reports just
        // "SubmitEvent". The name given here keeps the outer class.
        api.Add(typeof(Dropdown.DropdownEvent), Module, "Dropdown.DropdownEvent");
        api.Add(typeof(InputField.SubmitEvent), Module, "InputField.SubmitEvent");
        api.Add(typeof(InputField.OnChangeEvent), Module, "InputField.OnChangeEvent");
        api.Add(typeof(InputField.ContentType), Module, "InputField.ContentType");
        api.Add(typeof(Slider.SliderEvent), Module, "Slider.SliderEvent");
        api.Add(Module, typeof(ImageType), typeof(FillMethod), typeof(SliderDirection), typeof(MovementType),
            typeof(Transition), typeof(FitMode), typeof(GridAxis), typeof(GridConstraint), typeof(HorizontalWrapMode),
            typeof(VerticalWrapMode), typeof(ScaleMode));
    }
}
