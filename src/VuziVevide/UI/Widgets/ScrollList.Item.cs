// One item view of a list: which slot and entry it shows, its UI component and script table, and
// the route of clicks on it (and on the controls inside it) to the list's selection.
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

public sealed partial class ScrollList
{
    /// <summary>Added to every item view: the slot and entry it shows, and its script object. Main thread only.</summary>
    public sealed class Item : Behaviour, IPointerClickHandler
    {
        /// <summary>The owning list.</summary>
        public ScrollList? scrollList;

        /// <summary>Template index the view was made from.</summary>
        public int itemIndex;

        /// <summary>Slot index: the grid position (dynamic) or the pool position (static).</summary>
        public int index;

        /// <summary>Data index reported to the scripts; differs from <see cref="index"/> only in a looping list.</summary>
        public int index2;

        /// <summary>The view's rectangle.</summary>
        public RectTransform? rectTransform;

        /// <summary>The view's UI component.</summary>
        public UIComponent? component;

        /// <summary>The scripts' object for this view.</summary>
        public LuaTable? table;

        /// <summary>Toggles inside the view; they follow the selection.</summary>
        public List<Toggle>? toggles;

        /// <summary>Set when a button or toggle of the view has just handled the click.</summary>
        public bool isSelectable;

        /// <summary>Binds the view to <paramref name="list"/>: its component and script table, and a click route from every control inside (inactive ones too).</summary>
        public void Init(ScrollList list)
        {
            ArgumentNullException.ThrowIfNull(list);
            scrollList = list;
            component = gameObject.GetOrAddComponent<UIComponent>();
            rectTransform = transform as RectTransform;
            try
            {
                table = LuaManager.CreateLuaUI(component);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError(list.name + " CreateLuaUI Exception: " + e.Message);
            }
            Listen(list);
        }

        // Hooks every control inside the view (inactive ones too) into the list; again after a script
        // restart, which drops the extensions' list hooks along with the scripts' callbacks.
        internal void Listen(ScrollList list)
        {
            toggles = null;
            foreach (var control in GetComponentsInChildren<Selectable>(includeInactive: true))
            {
                list.ListenTo(this, control);
                if (control is Toggle toggle)
                    (toggles ??= []).Add(toggle);
                // Added after the control, so the control handles the click before it is forwarded.
                control.gameObject.GetOrAddComponent<SelectableExtension>().item = this;
            }
        }

        internal void OnButtonClick(Button button)
        {
            if (Ignores(button.gameObject))
                return;
            isSelectable = true;
            scrollList?.Click(index2, null);
        }

        internal void OnToggleChanged(Toggle toggle, bool on)
        {
            if (Ignores(toggle.gameObject))
                return;
            isSelectable = true;
            scrollList?.Click(index2, on);
        }

        /// <summary>A click on the view (or forwarded from a control inside it).</summary>
        public void OnPointerClick(PointerEventData eventData)
        {
            ArgumentNullException.ThrowIfNull(eventData);
            if (eventData.pointerPress is { } pressed && Ignores(pressed))
                return;
            if (isSelectable)
            {
                // The control already handled this click.
                isSelectable = false;
                return;
            }
            scrollList?.Click(index2, null);
        }

        private static bool Ignores(GameObject go) => go.GetComponent<ScrollElement>() is { ignoreSelect: true };
    }

    /// <summary>Added to every control inside an item view: forwards the control's clicks to the item.</summary>
    public sealed class SelectableExtension : Behaviour, IPointerClickHandler
    {
        /// <summary>The item that receives the control's clicks.</summary>
        public Item? item;

        /// <inheritdoc/>
        public void OnPointerClick(PointerEventData eventData)
        {
            // A control on the view's own node: the item hears the click itself.
            if (item is null || IsDestroyed(item) || item.gameObject == gameObject)
                return;
            item.OnPointerClick(eventData);
        }
    }

    /// <summary>
    /// Routes a control's own click handling inside a view to the item through the control's
    /// extension: a button's click selects, a toggle's change selects or deselects. The extension
    /// plays the click sound, then calls this hook, then the script's callback, then the guide's.
    /// </summary>
    internal void ListenTo(Item item, Selectable control)
    {
        switch (control)
        {
            case Button button:
                button.gameObject.GetOrAddComponent<ButtonExtension>().SetScrollListCallback(item.OnButtonClick);
                break;
            case Toggle toggle:
                toggle.gameObject.GetOrAddComponent<ToggleExtension>().SetScrollListCallback(item.OnToggleChanged);
                break;
        }
    }

    // The extensions drop the list hooks on a script restart, in no set order with this list's own
    // reset: the hooks are put back on the next frame step or binding, whichever comes first.
    private void RestoreHooks()
    {
        if (!hooksDropped)
            return;
        hooksDropped = false;
        foreach (var item in items)
        {
            if (!IsDestroyed(item))
                item.Listen(this);
        }
    }
}
