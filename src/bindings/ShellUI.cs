/*
 * Registers the UI surface for scripts in three steps that share one registry. ShellUI, called by
 * Create, adds helper classes, extension methods, UIManager and the basic part of UIComponent,
 * then calls Setters and Toolkit itself. Setters adds the content functions of UIComponent and
 * some smaller widgets; Toolkit adds the standard widgets and their events. Extension methods live
 * in one static class but are registered under the type they extend, so scripts call them on the
 * object. UIComponent is opened in two methods, so its full list is the two together.
 */
using HostEngine;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The UI framework: engine extensions, transform helpers, the UI manager, UI components, and the toolkit members panels are driven by.</summary>
    private static void ShellUI(HostEngine.Lua.LuaBindings b)
    {
        // Passed to each Extensions call below as the class that holds the methods; the type given
        // to Class is the one that receives them.
        var ext = typeof(HostEngineExtensions);
        // These three are registered on the helper class itself, so scripts call them as functions
        // of that class and not on an object.
        b.Class(ext).Members(nameof(HostEngineExtensions.GetLength), nameof(HostEngineExtensions.IsNull), nameof(HostEngineExtensions.ParseHtmlString));
        b.Class<GameObject>().Extensions(ext,
            nameof(HostEngineExtensions.Destroy), nameof(HostEngineExtensions.GetOrAddComponent), nameof(HostEngineExtensions.SetLayer),
            nameof(HostEngineExtensions.SetLuaObject), nameof(HostEngineExtensions.SetLuaObjectNull));
        // Destroy is listed here and for GameObject, so a script can call it on either;
        // DestroyGameObject is listed only for components.
        b.Class<Component>().Extensions(ext, nameof(HostEngineExtensions.Destroy), nameof(HostEngineExtensions.DestroyGameObject));
        b.Class<Camera>().Extensions(ext,
            nameof(HostEngineExtensions.ScreenPointToGround), nameof(HostEngineExtensions.ScreenPointToGroundLocal), nameof(HostEngineExtensions.Raycast));
        // Members names what the collider class declares or inherits, while Extensions names
        // methods from the helper class. A name put in the wrong list would point at the wrong
        // class.
        b.Class<Collider>().Members(nameof(Collider.enabled), nameof(Collider.isTrigger)).Extensions(ext, nameof(HostEngineExtensions.RandomPosition));
        b.Class<BoxCollider>().Members(nameof(BoxCollider.center), nameof(BoxCollider.size)).Extensions(ext, nameof(HostEngineExtensions.RandomPositions));
        b.Class<Color>().Extensions(ext, nameof(HostEngineExtensions.ToHtmlStringRGB), nameof(HostEngineExtensions.ToHtmlStringRGBA));

        var tools = typeof(TransformTools);
        // Registered as plain functions of TransformTools. GetLookRotation is also listed as an
        // extension of Transform below, so scripts have two ways to call it.
        b.Class(tools).Members(
            nameof(TransformTools.SetChildPosition), nameof(TransformTools.IsChildOfUiComponent), nameof(TransformTools.DrawCorners),
            nameof(TransformTools.DrawPoint), nameof(TransformTools.SetPositionByLBRT), nameof(TransformTools.GetChildrenLBRT),
            nameof(TransformTools.UIFollow), nameof(TransformTools.UIFollow2), nameof(TransformTools.Find), nameof(TransformTools.QuickFind),
            nameof(TransformTools.RecursiveFind), nameof(TransformTools.GetUVFromScreenPoint), nameof(TransformTools.GetLookRotation),
            nameof(TransformTools.Format));
        // An enum is registered by type alone, so there is no list of names here to extend when it
        // gains a value.
        b.Enum<StretchType>();
        // The single-axis setters let a script change one coordinate in one call, without building
        // a vector first.
        b.Class<Transform>().Extensions(tools,
            nameof(TransformTools.SetLocalPositionX), nameof(TransformTools.SetLocalPositionY), nameof(TransformTools.SetLocalPositionZ),
            nameof(TransformTools.SetPositionX), nameof(TransformTools.SetPositionY), nameof(TransformTools.SetPositionZ),
            nameof(TransformTools.SetLocalRotationX), nameof(TransformTools.SetLocalRotationY), nameof(TransformTools.SetLocalRotationZ),
            nameof(TransformTools.SetLocalRotation), nameof(TransformTools.SetRotationX), nameof(TransformTools.SetRotationY),
            nameof(TransformTools.SetRotationZ), nameof(TransformTools.SetRotation), nameof(TransformTools.SetLocalScale),
            nameof(TransformTools.SetAsStretch), nameof(TransformTools.SetAnchor), nameof(TransformTools.GetAnchorPoint),
            nameof(TransformTools.GetBounds), nameof(TransformTools.GetChildPosition), nameof(TransformTools.GetChildByName),
            nameof(TransformTools.GetLookRotation));
        // SetAnchor, SetAsStretch, GetAnchorPoint and GetBounds appear here and under Transform.
        // Removing one from a single list leaves it registered for the other type, so change both
        // when a helper goes away.
        b.Class<RectTransform>().Extensions(tools,
            nameof(TransformTools.SetAnchoredPositionX), nameof(TransformTools.SetAnchoredPositionY), nameof(TransformTools.GetWorldPosition),
            nameof(TransformTools.GetWorldPositionAtPoint), nameof(TransformTools.SetWorldPosition), nameof(TransformTools.SetRelativePosition),
            nameof(TransformTools.GetAnchoredPositionAtPoint), nameof(TransformTools.GetAnchorPoint), nameof(TransformTools.GetWorldSize),
            nameof(TransformTools.SetWorldSize), nameof(TransformTools.SetAsStretch), nameof(TransformTools.SetAsStretchHorizontal),
            nameof(TransformTools.SetAsStretchVertical), nameof(TransformTools.SetWidth), nameof(TransformTools.SetHeight),
            nameof(TransformTools.SetSize), nameof(TransformTools.GetWidth), nameof(TransformTools.GetHeight), nameof(TransformTools.GetSize),
            nameof(TransformTools.SetAnchor), nameof(TransformTools.SetLeftRight), nameof(TransformTools.SetTopBottom),
            nameof(TransformTools.GetBounds), nameof(TransformTools.GetLocalBounds), nameof(TransformTools.SetWorldPositionX),
            nameof(TransformTools.SetWorldPositionY), nameof(TransformTools.SetRelativePositionX), nameof(TransformTools.SetRelativePositionY));

        // The second registration of UIManager: Shell lists its canvas values, and this call adds
        // functions.
        b.Class(typeof(UIManager)).Members(
            nameof(UIManager.GetLayer), nameof(UIManager.AddLayer), nameof(UIManager.LoadPanel), nameof(UIManager.IsPointerOverUI),
            nameof(UIManager.WorldToScreenPoint), nameof(UIManager.ScreenPointToWorldPointInRectangle), nameof(UIManager.ScreenPointToAnchoredPosition));
        // Covers showing and closing, controllers, and finding widgets and children. Setters lists
        // the rest of UIComponent, and no name stands in both lists.
        b.Class<UIComponent>().Members(
            nameof(UIComponent.Show), nameof(UIComponent.Hide), nameof(UIComponent.Close), nameof(UIComponent.Play), nameof(UIComponent.ContainsController),
            nameof(UIComponent.SetController), nameof(UIComponent.IsControllerState), nameof(UIComponent.GetWidget),
            nameof(UIComponent.GetOrAddWidget), nameof(UIComponent.GetWidgets), nameof(UIComponent.GetChild),
            nameof(UIComponent.GetChildGameObject), nameof(UIComponent.GetChildGameObjectImmediate));
        // Create does not call Setters or Toolkit, so without this call and the one at the end of
        // the method their classes would be missing from the registry.
        Setters(b);
        // For scripts that hold the list itself. UIComponent offers similar calls with List in the
        // name: Refresh here, RefreshList there.
        b.Class<ScrollList>().Members(
            nameof(ScrollList.ScrollTo), nameof(ScrollList.Refresh), nameof(ScrollList.GetSelectedIndex), nameof(ScrollList.GetSelectedIndices),
            nameof(ScrollList.GetSelectedEffect), nameof(ScrollList.GetScrolledIndex), nameof(ScrollList.Count));

        Toolkit(b);
    }

    /// <summary>The content setters of UI components, their layout items, and the widgets scripts reach directly.</summary>
    private static void Setters(HostEngine.Lua.LuaBindings b)
    {
        // The second list for UIComponent. A new function that sets or reads content belongs here,
        // and must be added by name before scripts can count on it.
        b.Class<UIComponent>().Members(
            nameof(UIComponent.SetActive), nameof(UIComponent.SetVisible), nameof(UIComponent.SetColor), nameof(UIComponent.SetAlpha),
            nameof(UIComponent.SetGray), nameof(UIComponent.SetRaycastTarget), nameof(UIComponent.SetInteractable),
            nameof(UIComponent.SetMaterial), nameof(UIComponent.SetMaterialColor), nameof(UIComponent.SetMaterialFloat),
            nameof(UIComponent.SetMute), nameof(UIComponent.SetImage), nameof(UIComponent.SetImageFillAmount),
            nameof(UIComponent.SetImageUrl), nameof(UIComponent.SetStars), nameof(UIComponent.SetText), nameof(UIComponent.SetInput),
            nameof(UIComponent.GetInput), nameof(UIComponent.IsFocusedInput), nameof(UIComponent.GetRawImageModel),
            nameof(UIComponent.SetButton), nameof(UIComponent.SetGuide), nameof(UIComponent.SetToggle), nameof(UIComponent.RefreshToggle),
            nameof(UIComponent.SetToggleGroup), nameof(UIComponent.RefreshToggleGroup), nameof(UIComponent.SetDropdown),
            nameof(UIComponent.SetSlider), nameof(UIComponent.SetFloatSlider), nameof(UIComponent.SetIntSlider),
            nameof(UIComponent.SetIntSliderValue), nameof(UIComponent.SetScrollbar), nameof(UIComponent.SetList),
            nameof(UIComponent.RefreshList), nameof(UIComponent.GetListSelectedIndex), nameof(UIComponent.GetListSelectedEffect),
            nameof(UIComponent.GetListSelectedIndices), nameof(UIComponent.GetListScrolledIndex), nameof(UIComponent.SetPositionByUI),
            nameof(UIComponent.SetPositionByScreen), nameof(UIComponent.SetPositionByWorld), nameof(UIComponent.SetRelativePosition),
            nameof(UIComponent.Follow3D), nameof(UIComponent.SetAs3DPosition), nameof(UIComponent.SetWidth), nameof(UIComponent.SetHeight),
            nameof(UIComponent.SetSize), nameof(UIComponent.GetWidth), nameof(UIComponent.GetHeight), nameof(UIComponent.GetSize),
            nameof(UIComponent.ForceRebuildLayoutImmediate), nameof(UIComponent.SetPreferredWidth), nameof(UIComponent.SetPreferredHeight),
            nameof(UIComponent.SetPreferredSize), nameof(UIComponent.SetVerticalLayout));
        // Constructors lets scripts create layout items themselves; name, min and max are the
        // fields they can then reach.
        b.Class<LayoutItem>().Constructors().Members(nameof(LayoutItem.name), nameof(LayoutItem.min), nameof(LayoutItem.max));
        b.Delegate<Action<int, string>>();
        b.Class<LuaTrigger>().Members(nameof(LuaTrigger.SetFunction), nameof(LuaTrigger.Execute));
        // A nested type needs its own call, as FlipEffect.Mode does below; the list for the outer
        // class names only members of that class.
        b.Enum<LuaTrigger.EventType>();
        b.Class<ImageFilled>().Members(nameof(ImageFilled.fillAmount), nameof(ImageFilled.speed), nameof(ImageFilled.Upgrade));
        b.Class<ImagePlayer>().Members(
            nameof(ImagePlayer.fps), nameof(ImagePlayer.delay), nameof(ImagePlayer.interval), nameof(ImagePlayer.playCount), nameof(ImagePlayer.Play));
        b.Class<FlipEffect>().Members(nameof(FlipEffect.mode));
        b.Enum<FlipEffect.Mode>();
        // This call and the one for SafeArea register only the type and add no member names.
        b.Class<EmptyGraphic>();
        b.Class<SafeArea>();
    }

    /// <summary>The toolkit members scripts read and set on the widgets they look up.</summary>
    private static void Toolkit(HostEngine.Lua.LuaBindings b)
    {
        b.Enum<TextAnchor>();
        b.Class<Canvas>().Members(nameof(Canvas.sortingOrder), nameof(Canvas.worldCamera));
        b.Class<CanvasScaler>().Members(nameof(CanvasScaler.referenceResolution), nameof(CanvasScaler.matchWidthOrHeight));
        b.Class<CanvasGroup>().Members(nameof(CanvasGroup.alpha), nameof(CanvasGroup.interactable), nameof(CanvasGroup.blocksRaycasts));
        // color and raycastTarget are named once, on Graphic; the lists for Text, Image and
        // RawImage below do not repeat them.
        b.Class<Graphic>().Members(nameof(Graphic.color), nameof(Graphic.raycastTarget), nameof(Graphic.SetNativeSize));
        b.Class<Text>().Members(nameof(Text.text), nameof(Text.fontSize), nameof(Text.alignment), nameof(Text.preferredWidth), nameof(Text.preferredHeight));
        b.Class<Image>().Members(nameof(Image.sprite), nameof(Image.fillAmount));
        b.Class<RawImage>().Members(nameof(RawImage.texture), nameof(RawImage.uvRect));
        // interactable is named here, and the lists for Button, Toggle, Slider, Dropdown and
        // InputField leave it out.
        b.Class<Selectable>().Members(nameof(Selectable.interactable));
        // This names only the event property. What a script can do with the event comes from the
        // event classes registered at the end of this method.
        b.Class<Button>().Members(nameof(Button.onClick));
        // Toggle, Slider, Dropdown and InputField each list a WithoutNotify setter beside the
        // plain value, so scripts can choose how to write it.
        b.Class<Toggle>().Members(nameof(Toggle.isOn), nameof(Toggle.onValueChanged), nameof(Toggle.SetIsOnWithoutNotify));
        b.Class<Slider>().Members(
            nameof(Slider.value), nameof(Slider.minValue), nameof(Slider.maxValue), nameof(Slider.wholeNumbers),
            nameof(Slider.onValueChanged), nameof(Slider.SetValueWithoutNotify));
        b.Class<Dropdown>().Members(
            nameof(Dropdown.value), nameof(Dropdown.onValueChanged), nameof(Dropdown.SetValueWithoutNotify), nameof(Dropdown.ClearOptions),
            nameof(Dropdown.RefreshShownValue), nameof(Dropdown.captionText));
        // InputField has two events, and two event classes nested in it are registered below.
        b.Class<InputField>().Members(
            nameof(InputField.text), nameof(InputField.onValueChanged), nameof(InputField.onEndEdit), nameof(InputField.SetTextWithoutNotify));
        b.Class<ScrollRect>().Members(
            nameof(ScrollRect.normalizedPosition), nameof(ScrollRect.verticalNormalizedPosition), nameof(ScrollRect.horizontalNormalizedPosition),
            nameof(ScrollRect.content), nameof(ScrollRect.onValueChanged));
        // Shared by the seven event classes below. These are plain strings, so unlike nameof the
        // compiler does not check them against the classes; if one of these methods is renamed,
        // change the text here by hand.
        const string add = "AddListener", remove = "RemoveListener", clear = "RemoveAllListeners";
        // Each widget has its own event class, so the same three names are registered once per
        // class.
        b.Class<Button.ButtonClickedEvent>().Members(add, remove, clear);
        b.Class<Toggle.ToggleEvent>().Members(add, remove, clear);
        b.Class<Slider.SliderEvent>().Members(add, remove, clear);
        b.Class<Dropdown.DropdownEvent>().Members(add, remove, clear);
        b.Class<InputField.OnChangeEvent>().Members(add, remove, clear);
        b.Class<InputField.SubmitEvent>().Members(add, remove, clear);
        b.Class<ScrollRect.ScrollRectEvent>().Members(add, remove, clear);
        // Delegates already registers callbacks taking a float, bool, int or string, so only the
        // Vector2 shape is added here.
        b.Delegate<Action<Vector2>>();
    }
}
