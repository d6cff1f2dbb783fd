using Engine.Core;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// Shows one page at a time out of a fixed list. Writing the requested page type runs a page change at once: going
/// forward (to a higher order) the old page animates out on top of the new one, which appears at once beneath it;
/// going back (to a lower or equal order) the new page animates in on top and the old one disappears at once.
/// Requests are refused while a change is under way. One controller per scene.
/// </summary>
public sealed class UIController : Behaviour
{
    [Serialized]
    private Page?[] _pageList = Array.Empty<Page?>();

    private TrackedPageType _currentPage = new();
    private Page? _activePage;
    private bool _isTransition;

    private static readonly ServiceSlot<UIController> s_slot = new();

    /// <summary>The live page controller.</summary>
    public static UIController? Instance
    {
        get => s_slot.Value;
        set => s_slot.Value = value;
    }

    /// <summary>The registered pages; for a kind with several pages the earliest is used.</summary>
    public IReadOnlyList<Page?> PageList
    {
        get => _pageList;
        internal set => _pageList = value?.ToArray() ?? Array.Empty<Page?>();
    }

    /// <summary>The kind shown first. Set while building, before the controller runs: a later write is a request.</summary>
    internal PageType InitialPage
    {
        get => _currentPage.Value;
        set => _currentPage.Value = value;
    }

    protected override void CopyFromTemplate(Component template, CloneMap map)
    {
        // Each controller has its own requested page, starting where the template's does.
        _currentPage = new TrackedPageType { Value = ((UIController)template)._currentPage.Value };
    }

    protected override void OnCreated()
    {
        if (!s_slot.Claim(this, keepAcrossScenes: false))
        {
            return;
        }
        _currentPage.OnValueChanged += OnPageChanged;
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }
        var page = GetPage(_currentPage.Value);
        if (page == null)
        {
            EngineLog.Warning($"UIController on '{Name}': no page for the initial page type {(int)_currentPage.Value}; no page is shown");
        }
        else
        {
            page.Show(true, true);
        }
        _activePage = page;
        _isTransition = false;
    }

    /// <summary>Asks for a page; refused (false) during a change and for the kind already requested.</summary>
    public bool SetPage(PageType pageType)
    {
        if (_isTransition || _currentPage.Value == pageType)
        {
            return false;
        }
        _currentPage.Value = pageType;
        return true;
    }

    public PageType GetCurrentPageType() => _currentPage.Value;

    public Page? GetActivePage() => _activePage.IsAlive() ? _activePage : null;

    public Page? GetPage(PageType pageType)
    {
        foreach (var page in _pageList)
        {
            if (page.IsAlive() && page.PageType == pageType)
            {
                return page;
            }
        }
        return null;
    }

    private void OnPageChanged(PageType pageType)
    {
        var nextPage = GetPage(pageType);
        var currentPage = _activePage.IsAlive() ? _activePage : null;
        if (ReferenceEquals(nextPage, currentPage))
        {
            return;
        }

        if (nextPage == null)
        {
            currentPage!.Transform.SetAsLastSibling();
            ShowWatched(currentPage, false, ClearTransition);
            _activePage = null;
        }
        else if (currentPage == null)
        {
            nextPage.Transform.SetAsLastSibling();
            ShowWatched(nextPage, true, ClearTransition);
            _activePage = nextPage;
        }
        else
        {
            _isTransition = true;
            _activePage = nextPage;
            if (currentPage.Order < nextPage.Order)
            {
                nextPage.Transform.SetAsLastSibling();
                currentPage.Transform.SetAsLastSibling();
                ShowWatched(currentPage, false, ClearTransition);
                nextPage.Show(true, true);
            }
            else
            {
                currentPage.Transform.SetAsLastSibling();
                nextPage.Transform.SetAsLastSibling();
                ShowWatched(nextPage, true, () =>
                {
                    _isTransition = false;
                    currentPage.Show(false, true);
                });
            }
        }
    }

    private void ClearTransition() => _isTransition = false;

    /// <summary>
    /// Starts an animated change of <paramref name="page"/> with a one-shot handler on its change notice. A page
    /// already in that state ignores the change and sends nothing; the handler then runs right after, so the change
    /// still completes and navigation is never left blocked.
    /// </summary>
    private static void ShowWatched(Page page, bool show, Action onChange)
    {
        bool ran = false;
        Action<bool>? handler = null;
        handler = _ =>
        {
            ran = true;
            page.OnShowEvent -= handler;
            onChange();
        };
        page.OnShowEvent += handler;
        page.Show(show, false);
        if (!ran)
        {
            page.OnShowEvent -= handler;
            onChange();
        }
    }
}
