// The list behind every script-driven list and grid: a script gives a number of entries and a fill
// callback, the list shows them through item views made from designer templates and tells the
// script which view now shows which entry. Dynamic lists keep only the views the viewport can show
// (plus one line), placed on a grid from one of four corners and recycled as the content scrolls;
// static lists keep one view per entry under whatever layout the designer put on the content.
// Depends on the toolkit's scroll view and rectangle transforms, and on the scripts' UI-creation
// callback for each view's script table. Main thread only.
using ConditionalAttribute = System.Diagnostics.ConditionalAttribute;
using System.Globalization;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>
/// A recycled list or grid of item views driven by scripts through <see cref="UIComponent"/>'s list
/// operations. Selection (single, or multi with a cap), a selection marker, scrolling to an entry,
/// paging and endless looping are handled here. Main thread only.
/// </summary>
[ExecutionOrder(-100)]
public sealed partial class ScrollList : Behaviour, IEndDragHandler, IResetForLua
{
    /// <summary>Where the content block sits across the scroll direction.</summary>
    public enum ChildAlignment
    {
        /// <summary>At the start.</summary>
        X = 0,

        /// <summary>In the middle.</summary>
        Y = 1,

        /// <summary>At the end.</summary>
        Z = 2,
    }

    /// <summary>Endless looping, or scrolling only when the entries do not all fit.</summary>
    public enum ExtraMode
    {
        None = 0,
        Loop = 1,
        AutoScroll = 2,
    }

    /// <summary>Drawing order of the visible views.</summary>
    public enum RenderOrder
    {
        /// <summary>Sibling order is left as it is.</summary>
        None = 0,

        /// <summary>Later slots draw on top.</summary>
        Forward = 1,

        /// <summary>Earlier slots draw on top.</summary>
        Reverse = 2,
    }

    // The eight placement rules: scroll direction × start corner.
    private enum Placement
    {
        VUL, VUR, VLL, VLR, HUL, HUR, HLL, HLR,
    }

    private const int Unlimited = int.MaxValue;

    // ---- Designer settings ----

    /// <summary>Item templates; template index k is entry k. Scene objects or template assets.</summary>
    [SavedField]
    public List<GameObject?> prefabs = [];

    /// <summary>Marker shown on the selected view: a scene object or a template asset.</summary>
    [SavedField]
    public GameObject? selectedEffect;

    /// <summary>Dynamic (virtualised) mode.</summary>
    [SavedField]
    public bool dynamic;

    /// <summary>Scroll direction in dynamic mode.</summary>
    [SavedField]
    public bool vertical = true;

    /// <summary>Snap to a page when a drag ends.</summary>
    [SavedField]
    public bool page;

    /// <summary>Seconds an animated scroll takes.</summary>
    [SavedField]
    public float pageDuration = 0.2f;

    /// <summary>Padding before the first (x, left) and after the last (y, right) column of a horizontal list.</summary>
    [SavedField]
    public Vector2 paddingH;

    /// <summary>Padding below the last (x, bottom) and above the first (y, top) row of a vertical list.</summary>
    [SavedField]
    public Vector2 paddingV;

    /// <summary>Gap between columns (x) and rows (y).</summary>
    [SavedField]
    public Vector2 spacing;

    /// <summary>Corner where entry 0 sits.</summary>
    [SavedField]
    public GridLayoutGroup.Corner startCorner = GridLayoutGroup.Corner.UpperLeft;

    /// <summary>Position of the content block across the scroll direction.</summary>
    [SavedField]
    public ChildAlignment childAlignment = ChildAlignment.Y;

    /// <summary>Endless looping or scrolling only when needed.</summary>
    [SavedField]
    public ExtraMode extraMode = ExtraMode.None;

    /// <summary>Drawing order of the visible views.</summary>
    [SavedField]
    public RenderOrder renderOrder = RenderOrder.None;

    // ---- Derived state ----

    private ScrollRect? scrollRect;
    private RectTransform? viewport;
    private RectTransform? content;
    private Vector2 viewport_size;
    private Vector2 content_size;
    private Vector2 item_size;
    private int sizeX;
    private int sizeY;
    private int sizeZ;
    private Placement placement;
    private int startIndex;
    private bool created;

    // ---- Script state ----

    private Action<LuaTable?, int, bool>? onScroll;
    private Action<int>? onSelect;
    private int count;
    private int selectedIndex = -1;
    private List<int>? selectedIndices;
    private int selectedCount = 1;
    private bool multiClick;
    private int mapIndex;
    private Func<int, int>? onMap;
    private Action<int>? onScrollTo;
    private float scrolledPivot = 0.5f;
    private LuaTable? selectedEffectObj;

    // ---- Pool ----

    /// <summary>The item views in pool order.</summary>
    internal readonly List<Item> items = [];
    private Dictionary<int, HashSet<Item>>? singleItems;

    // Scratch containers: per list rather than shared, so that a list inside an item view may be
    // set up or refreshed from a callback of its owner's refresh.
    private readonly Queue<Item> standbyItems = new();
    private readonly HashSet<int> reservedItems = [];
    private readonly List<Item> scrolledItems = [];
    private readonly List<Item> touched = [];

    // A refresh asked for from a callback of this list's own refresh runs when that one is done.
    private bool refreshing;
    private bool pendingRefresh;
    private bool pendingForce;
    private bool templateMissingLogged;

    // Set by a script restart: the controls' extensions have dropped their list hooks.
    private bool hooksDropped;

    // The running scroll animation, if any (the handle is inert once it has ended).
    private TweenHandle scrollTween;

    /// <summary>Entries shown.</summary>
    public int Count => count;

    /// <summary>The content rectangle the views are placed in; none before the list is created.</summary>
    public RectTransform? Content => content;

    /// <summary>Whether a scroll animation is running.</summary>
    internal bool IsTweening => scrollTween.isActive;

    protected override void Awake() => Create();

    private void Create()
    {
        if (created)
            return;
        created = true;
        scrollRect = GetComponent<ScrollRect>();
        if (scrollRect is not null)
        {
            viewport = scrollRect.viewport ?? (RectTransform)scrollRect.transform;
            content = scrollRect.content;
            scrollRect.onValueChanged.AddListener(OnValueChanged);
        }
        content ??= transform as RectTransform;
        for (var k = 0; k < prefabs.Count; k++)
        {
            var template = prefabs[k];
            if (IsDestroyed(template) || Templates.IsPrototype(template!))
                continue;
            if (content is not null && template!.transform.IsChildOf(content))
            {
                var item = template.GetOrAddComponent<Item>();
                item.Init(this);
                item.itemIndex = k;
                item.index = item.index2 = items.Count;
                items.Add(item);
            }
            else
            {
                template!.SetActive(false);
            }
        }
        if (!IsDestroyed(selectedEffect) && content is not null)
        {
            if (Templates.IsPrototype(selectedEffect!))
                selectedEffect = Templates.Instantiate(selectedEffect!, content);
            else
                selectedEffect!.transform.SetParent(content, true);
            selectedEffect.SetActive(false);
        }
        Rebuild();
        if (count > 0 && onScroll is not null)
            Refresh(true);
    }

    protected override void OnEnable()
    {
        if (onScroll is not null)
            Refresh(true);
    }

    protected override void OnDestroy()
    {
        StopScrollTween();
        onScroll = null;
        onSelect = null;
        foreach (var item in items)
            item.table = null;
        scrollRect?.onValueChanged.RemoveListener(OnValueChanged);
    }

    /// <summary>Drops every script callback and table of the old runtime; count, selection and pool stay. Views get fresh tables on their next report.</summary>
    public void ResetForLua()
    {
        onScroll = null;
        onSelect = null;
        onMap = null;
        onScrollTo = null;
        selectedEffectObj = null;
        hooksDropped = true;
        StopScrollTween();
        foreach (var item in items)
        {
            if (!IsDestroyed(item))
                item.table = null;
        }
        if (singleItems is not null)
        {
            foreach (var set in singleItems.Values)
            {
                foreach (var item in set)
                    item.table = null;
            }
        }
    }

    protected override void Update()
    {
        RestoreHooks();
        // A viewport that changed size (window resize, layout) gets a new grid.
        if (dynamic && viewport is not null && scrollRect is not null && created && (viewport.rect.size - viewport_size).sqrMagnitude >= 1e-10f)
            Refresh(true);
    }

    protected override void LateUpdate()
    {
        // The scroll view reports moves only from its second late step after being enabled, and a
        // script may move the content itself: a start slot that changed unreported is caught here.
        if (dynamic && created && scrollRect is not null && content is not null && ComputeStartIndex() != startIndex)
            Refresh(false);
    }

    // ---- Binding ----

    /// <summary>
    /// (Re)binds the list: the fill and select callbacks, the number of entries and the selection.
    /// A missing <paramref name="count"/> shows nothing; a <paramref name="selectedIndices"/> list switches to multi-selection for good.
    /// </summary>
    public void SetList(
        Action<LuaTable?, int, bool>? onScroll,
        Action<int>? onSelect,
        int? count = null,
        int? selectedIndex = null,
        IEnumerable<int>? selectedIndices = null,
        int? selectedCount = null,
        bool? multiClick = null,
        int? mapIndex = null,
        Func<int, int>? onMap = null,
        Action<int>? onScrollTo = null,
        float? scrolledPivot = null)
    {
        Create();
        RestoreHooks();
        // A new binding starts from where the list stands, not from where an old animation was going.
        StopScrollTween();
        this.onScroll = onScroll;
        this.onSelect = onSelect;
        this.count = Math.Max(0, count ?? 0);
        Prune();
        this.selectedIndex = selectedIndex ?? -1;
        this.selectedCount = 1;
        if (selectedIndices is not null)
            SetSelectedIndices(selectedIndices);
        if (selectedCount is { } cap)
            this.selectedCount = Math.Max(0, cap);
        this.multiClick = multiClick ?? false;
        var rebuild = false;
        if (mapIndex is { } m && m >= 0 && m < prefabs.Count)
        {
            if (m != this.mapIndex)
            {
                ClearPool();
                this.mapIndex = m;
                rebuild = true;
            }
        }
        else
        {
            this.mapIndex = 0;
        }
        if (onMap is not null)
            singleItems ??= [];
        this.onMap = onMap;
        this.onScrollTo = onScrollTo;
        this.scrolledPivot = Math.Clamp(scrolledPivot ?? 0.5f, 0f, 1f);
        if (rebuild)
            Rebuild();
        Trim();
        Refresh(true);
        ReportScrolled();
    }

    /// <summary>Changes the data or the selection of a bound list; every argument is optional, and <paramref name="scrollToIndex"/> scrolls there (animated unless <paramref name="scrollTween"/> is false).</summary>
    public void RefreshList(
        int? count = null,
        int? selectedIndex = null,
        IEnumerable<int>? selectedIndices = null,
        int? selectedCount = null,
        bool? multiClick = null,
        int? scrollToIndex = null,
        bool? scrollTween = null)
    {
        Create();
        if (count is { } c)
        {
            this.count = Math.Max(0, c);
            Prune();
        }
        if (selectedIndex is { } s)
        {
            this.selectedIndex = s;
            this.selectedCount = 1;
        }
        if (selectedIndices is not null)
            SetSelectedIndices(selectedIndices);
        if (selectedCount is { } cap)
            this.selectedCount = Math.Max(0, cap);
        if (multiClick is { } mc)
            this.multiClick = mc;
        Trim();
        Refresh(true);
        if (scrollToIndex is { } to)
            ScrollTo(to, scrollTween ?? true);
    }

    private void SetSelectedIndices(IEnumerable<int> values)
    {
        selectedIndices ??= [];
        selectedIndices.Clear();
        foreach (var v in values)
            AddSelected(v);
        selectedCount = Unlimited;
    }

    // Pool views are destroyed for a new template, but a designer template that sat in the content
    // is only deactivated: it must stay alive for later copies.
    private void ClearPool()
    {
        foreach (var item in items)
        {
            if (IsDestroyed(item))
                continue;
            if (IsTemplate(item.gameObject))
                item.gameObject.SetActive(false);
            else
                Destroy(item.gameObject);
        }
        items.Clear();
        singleItems?.Clear();
    }

    private bool IsTemplate(GameObject go)
    {
        foreach (var p in prefabs)
        {
            if (ReferenceEquals(p, go))
                return true;
        }
        return false;
    }

    // ---- Selection rules ----

    private bool IsMulti => selectedIndices is not null;

    private bool AddSelected(int k)
    {
        if (k < 0 || k >= count || selectedIndices!.Contains(k))
            return false;
        selectedIndices.Add(k);
        return true;
    }

    private void Prune() => selectedIndices?.RemoveAll(k => k < 0 || k >= count);

    private void Trim()
    {
        if (selectedIndices is null)
            return;
        var over = selectedIndices.Count - Math.Max(0, selectedCount);
        if (over > 0)
            selectedIndices.RemoveRange(0, over);
    }

    private bool IsSelected(int k) => selectedIndices is not null ? selectedIndices.Contains(k) : k == selectedIndex;

    // ---- Queries ----

    /// <summary>The selected entry (multi-selection: the oldest), or −1.</summary>
    public int GetSelectedIndex()
    {
        if (selectedIndices is not null)
            return selectedIndices.Count > 0 ? selectedIndices[0] : -1;
        return selectedIndex >= 0 && selectedIndex < count ? selectedIndex : -1;
    }

    /// <summary>A new 1-based script table of the selected entries; none without a script runtime.</summary>
    public LuaTable? GetSelectedIndices()
    {
        var table = LuaManager.CreateTable();
        if (table is null)
            return null;
        var n = 0;
        if (selectedIndices is not null)
        {
            foreach (var k in selectedIndices)
            {
                if (k >= 0 && k < count)
                    table.Set(++n, k);
            }
        }
        else if (selectedIndex >= 0 && selectedIndex < count)
        {
            table.Set(1, selectedIndex);
        }
        return table;
    }

    /// <summary>The selected entries in selection order (what <see cref="GetSelectedIndices"/> puts in its table).</summary>
    public int[] GetSelectedIndexArray()
    {
        if (selectedIndices is not null)
            return [.. selectedIndices.Where(k => k >= 0 && k < count)];
        return selectedIndex >= 0 && selectedIndex < count ? [selectedIndex] : [];
    }

    /// <summary>The marker's script table, made once; none without a marker.</summary>
    public LuaTable? GetSelectedEffect()
    {
        if (IsDestroyed(selectedEffect))
            return null;
        if (selectedEffectObj is null)
        {
            var component = selectedEffect!.GetOrAddComponent<UIComponent>();
            selectedEffectObj = LuaManager.CreateLuaUI(component);
        }
        return selectedEffectObj;
    }

    /// <summary>The active item view whose slot index is <paramref name="index"/>, or none.</summary>
    public GameObject? GetComponent(int index)
    {
        foreach (var item in items)
        {
            if (!IsDestroyed(item) && item.gameObject.activeSelf && item.index == index)
                return item.gameObject;
        }
        return null;
    }

    // ---- Templates ----

    private GameObject? Template(int index)
    {
        if (index < 0 || index >= prefabs.Count || IsDestroyed(prefabs[index]))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "prefabs.Count={0} -> index=>{1}", prefabs.Count, index));
            return null;
        }
        return prefabs[index];
    }

    // A view from template <index> under the content, initialised; none (logged once per refresh
    // attempt) when the template is missing or cannot be copied.
    private Item? MakeItem(int templateIndex)
    {
        var template = Template(templateIndex);
        if (template is null || content is null)
            return null;
        try
        {
            var go = Templates.Instantiate(template, content);
            var item = go.GetOrAddComponent<Item>();
            item.Init(this);
            item.itemIndex = templateIndex;
            return item;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!templateMissingLogged)
                Debug.LogError(name + " cannot make an item view from template " + templateIndex.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            templateMissingLogged = true;
            return null;
        }
    }

    [Conditional("DEBUG")]
    private void ValidatePool()
    {
        if (!dynamic)
            return;
        var active = 0;
        foreach (var item in items)
        {
            if (!IsDestroyed(item) && item.gameObject.activeSelf && !IsTemplate(item.gameObject))
                active++;
        }
        if (active > Math.Max(sizeX * sizeY, items.Count))
            throw new InvalidOperationException($"{name}: {active} active views for a pool of {sizeX * sizeY}");
    }
}
