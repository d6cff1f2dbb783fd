/*
 * Checks how a page controller moves between pages: which page is hidden, which is shown, which of
 * the two animates and which lies on top. Build puts three FadingPage objects on a canvas, each of
 * which records the animations it is told to play, and starts a controller on one of them. Going
 * to a page of higher Order fades the old page out above the new one; going to a lower or equal
 * Order fades the new page in above the old. Drawn and SiblingOrder read the outcome from the
 * render queue and the hierarchy. The last tests drive the same controller through page buttons.
 */
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Tweening;
using Engine.UI;

namespace Slopestorm.Tests.UI;

/// <summary>
/// A page that fades in and out over 0.3 s of real time (staying drawn while it fades out), or switches at once
/// when asked to; it records each animation it plays.
/// </summary>
public sealed class FadingPage : Page
{
    /// <summary>
    /// The tests look at the screen after 0.1 s, in the middle of a fade, and again after more than
    /// 0.3 s in total, when it is over.
    /// </summary>
    public const float FadeSeconds = 0.3f;

    public List<string> Animations { get; } = new();

    public override float AnimationDuration => FadeSeconds;

    protected override void ShowAnimation(bool show, bool immediate)
    {
        // The group is added by the first animation and used again by later ones.
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        // Must come before anything else. A fade-out still running would otherwise switch the page
        // off when it completes, even if the page has been shown again since.
        Tween.KillAll(group);
        Animations.Add($"{(show ? "show" : "hide")}{(immediate ? " now" : "")}");
        if (immediate)
        {
            group.Alpha = show ? 1f : 0f;
            GameObject.SetActive(show);
            return;
        }
        // Needed in both directions: a page fading in is still inactive, and one fading out has to
        // stay active to be drawn.
        GameObject.SetActive(true);
        // The fade begins at the current alpha, so one that is turned round midway does not jump.
        // Passing the group as the target is what lets KillAll find this tween, and
        // SetUpdate(true) keeps it running while game time is stopped.
        var fade = Tween.To(() => group.Alpha, a => group.Alpha = a, show ? 1f : 0f, FadeSeconds, group).SetUpdate(true).SetEase(Ease.Linear);
        if (!show)
        {
            fade.OnComplete(() => GameObject.SetActive(false));
        }
    }
}

public sealed class PageNavigationTests : IDisposable
{
    private static readonly PageType Menu = (PageType)1;
    private static readonly PageType Shop = (PageType)2;
    private static readonly PageType Settings = (PageType)3;
    /// <summary>
    /// No page is ever made with this type, so it stands for a request that finds nothing.
    /// </summary>
    private static readonly PageType Nowhere = (PageType)9;

    private readonly HeadlessHost _host = new();
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Maps each page's opaque image colour to its name, which is how Drawn recognises pages among
    /// the draw commands.
    /// </summary>
    private readonly Dictionary<Color, string> _colours = new();
    private Canvas _canvas = null!;

    public PageNavigationTests()
    {
        EngineLog.MessageReceived += (message, _, kind) =>
        {
            if (kind == LogKind.Warning)
            {
                _warnings.Add(message);
            }
        };
    }

    public void Dispose() => _host.Reset();

    /// <summary>
    /// Needs _canvas to be set first, as the page becomes its child.
    /// </summary>
    private FadingPage MakePage(string name, PageType type, int order)
    {
        var go = new GameObject(name, _canvas.Transform);
        go.AddComponent<RectTransform>().StretchToParent();
        var image = go.AddComponent<Image>();
        // The number of pages made so far sets the red channel (0, 0.1, 0.2 and so on), so no two
        // pages share a colour. Two equal colours would make Drawn report the wrong name.
        image.Color = new Color(_colours.Count / 10f, 0.5f, 0.5f);
        _colours[image.Color] = name;
        var page = go.AddComponent<FadingPage>();
        page.PageType = type;
        page.Order = order;
        return page;
    }

    /// <summary>A canvas with Menu (order 1), Shop (2) and Settings (2), a controller starting on Menu, after its first frame.</summary>
    private (UIController controller, FadingPage menu, FadingPage shop, FadingPage settings) Build(PageType initial)
    {
        _canvas = Canvas.Create("Canvas");
        var menu = MakePage("Menu", Menu, 1);
        var shop = MakePage("Shop", Shop, 2);
        var settings = MakePage("Settings", Settings, 2);

        var go = new GameObject("UI");
        // Kept inactive while the controller is being set up, so it doesn't start before it has
        // its pages and initial page.
        go.SetActive(false);
        var controller = go.AddComponent<UIController>();
        controller.PageList = new Page[] { menu, shop, settings };
        controller.InitialPage = initial;
        foreach (var page in new[] { menu, shop, settings })
        {
            // Forgets what the pages played while being created, so the lists hold only what the
            // controller asks for.
            page.Animations.Clear();
        }
        go.SetActive(true);
        // The controller shows its initial page in this first frame.
        _host.Step();
        return (controller, menu, shop, settings);
    }

    /// <summary>The names of the pages drawn, bottom first.</summary>
    private List<string> Drawn()
    {
        var commands = new List<UIDrawCommand>();
        UIRenderQueue.Build(commands);
        var names = new List<string>();
        foreach (var c in commands)
        {
            // A fading page is drawn with a lower alpha, about 0.67 after 0.1 s of a fade-out, so
            // alpha is set back to 1 before the lookup. Commands in other colours are skipped.
            var opaque = new Color(c.Color.R, c.Color.G, c.Color.B, 1f);
            if (_colours.TryGetValue(opaque, out var name))
            {
                names.Add(name);
            }
        }
        return names;
    }

    /// <summary>
    /// Later siblings are drawn over earlier ones, so the last name is the page on top.
    /// </summary>
    private static string[] SiblingOrder(Transform parent) => parent.ChildrenToArray().Select(t => t.GameObject.Name).ToArray();

    [Fact]
    public void First_frame_shows_the_initial_page_at_once()
    {
        var (controller, menu, shop, _) = Build(Menu);

        Assert.Same(UIController.Instance, controller);
        Assert.Same(menu, controller.GetActivePage());
        Assert.True(menu.Shown);
        Assert.Equal(new[] { "show now" }, menu.Animations);
        Assert.False(shop.Shown);
        Assert.Equal(new[] { "Menu" }, Drawn());
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Forward_the_old_page_animates_out_on_top_of_the_new_one_shown_at_once()
    {
        var (controller, menu, shop, _) = Build(Menu);
        menu.Animations.Clear();

        Assert.True(controller.SetPage(Shop));

        Assert.Same(shop, controller.GetActivePage());
        Assert.Equal(Shop, controller.GetCurrentPageType());
        Assert.Equal(new[] { "hide" }, menu.Animations);
        Assert.Equal(new[] { "show now" }, shop.Animations);
        // From Menu, Shop, Settings, first Shop and then Menu has moved to the end. The new page
        // is already complete underneath while the old one fades away above it.
        Assert.Equal(new[] { "Settings", "Shop", "Menu" }, SiblingOrder(_canvas.Transform));

        _host.RunSeconds(0.1f);
        Assert.Equal(new[] { "Shop", "Menu" }, Drawn());
        // 0.4 s in total is past the 0.3 s fade, so the old page has switched itself off.
        _host.RunSeconds(0.3f);
        Assert.Equal(new[] { "Shop" }, Drawn());
    }

    /// <summary>
    /// Menu has order 1, below Shop's 2, and Settings has the same 2. Equal order is treated as
    /// going back.
    /// </summary>
    [Theory]
    [InlineData("Menu")]
    [InlineData("Settings")]
    public void Backward_or_level_the_new_page_animates_in_on_top_and_the_old_one_goes_at_once(string target)
    {
        var (controller, menu, shop, settings) = Build(Shop);
        var next = target == "Menu" ? menu : settings;
        shop.Animations.Clear();

        Assert.True(controller.SetPage(next.PageType));

        Assert.Same(next, controller.GetActivePage());
        Assert.Equal(new[] { "show" }, next.Animations);
        Assert.Equal(new[] { "hide now" }, shop.Animations);
        Assert.Equal(new[] { "Shop", target }, SiblingOrder(_canvas.Transform).TakeLast(2));
        // The old page goes inactive inside the call, without waiting for the new one to fade in
        // over it.
        Assert.False(shop.GameObject.ActiveSelf);

        _host.RunSeconds(0.1f);
        Assert.Equal(new[] { target }, Drawn());
    }

    [Fact]
    public void Back_and_forth_keeps_one_page_shown()
    {
        var (controller, menu, shop, settings) = Build(Menu);

        // No frame runs between the three requests, so Menu is asked back while its own fade-out
        // is still under way. That old fade must not switch Menu off later.
        Assert.True(controller.SetPage(Shop));
        Assert.True(controller.SetPage(Settings));
        Assert.True(controller.SetPage(Menu));
        _host.RunSeconds(0.5f);

        Assert.True(menu.Shown);
        Assert.False(shop.Shown);
        Assert.False(settings.Shown);
        Assert.Equal(new[] { "Menu" }, Drawn());
    }

    [Fact]
    public void Request_for_the_current_type_is_refused_without_notice()
    {
        var (controller, menu, _, _) = Build(Menu);
        var shows = new List<bool>();
        // Subscribed after Build, so the initial showing isn't counted.
        menu.OnShowEvent += shows.Add;
        var siblings = SiblingOrder(_canvas.Transform);

        Assert.False(controller.SetPage(Menu));
        _host.Step();

        Assert.Empty(shows);
        // Skips the "show now" from the first frame; the refused request must add nothing to it.
        Assert.Empty(menu.Animations.Skip(1));
        Assert.Equal(siblings, SiblingOrder(_canvas.Transform));
        Assert.Same(menu, controller.GetActivePage());
    }

    [Fact]
    public void Earlier_page_of_a_type_wins()
    {
        var (controller, menu, shop, _) = Build(Menu);
        // The twin's higher Order has no say in the lookup: the page that comes first in PageList
        // is taken.
        var twin = MakePage("ShopTwin", Shop, 5);
        controller.PageList = new Page[] { menu, shop, twin };

        Assert.Same(shop, controller.GetPage(Shop));
        controller.SetPage(Shop);
        Assert.True(shop.Shown);
        Assert.False(twin.Shown);
    }

    [Fact]
    public void Unregistered_type_hides_the_page_and_the_next_request_animates_in()
    {
        var (controller, menu, shop, _) = Build(Menu);
        menu.Animations.Clear();

        // The request is accepted though no page answers to it. The current type becomes Nowhere,
        // the active page becomes null and the old page fades out.
        Assert.True(controller.SetPage(Nowhere));
        Assert.Null(controller.GetActivePage());
        Assert.Equal(Nowhere, controller.GetCurrentPageType());
        Assert.Equal(new[] { "hide" }, menu.Animations);
        Assert.Equal("Menu", SiblingOrder(_canvas.Transform)[^1]);

        Assert.True(controller.SetPage(Shop));
        Assert.Same(shop, controller.GetActivePage());
        // With no old page to fade out, the new page itself is the one that animates.
        Assert.Equal(new[] { "show" }, shop.Animations);
        Assert.Equal("Shop", SiblingOrder(_canvas.Transform)[^1]);
        Assert.True(controller.SetPage(Menu));
    }

    [Fact]
    public void No_page_for_the_initial_type_starts_empty_with_a_warning()
    {
        var (controller, menu, shop, settings) = Build(Nowhere);

        Assert.Null(controller.GetActivePage());
        Assert.False(menu.Shown || shop.Shown || settings.Shown);
        // Starting without a page is allowed, but the warning has to name the type's number so
        // that a wrong setting can be found.
        Assert.Single(_warnings, w => w.Contains("no page for the initial page type 9"));

        Assert.True(controller.SetPage(Shop));
        Assert.Equal(new[] { "show" }, shop.Animations);
    }

    [Fact]
    public void Request_from_inside_a_change_is_refused()
    {
        var (controller, menu, _, settings) = Build(Menu);
        var answers = new List<bool>();
        // Runs while SetPage(Shop) is hiding Menu, so the controller is in the middle of a change
        // and answers false.
        menu.OnShowEvent += _ => answers.Add(controller.SetPage(Settings));

        Assert.True(controller.SetPage(Shop));

        Assert.Equal(new[] { false }, answers);
        Assert.False(settings.Shown);
        // The refusal lasts only as long as the outer change; afterwards the same request is
        // accepted.
        Assert.True(controller.SetPage(Settings));
    }

    [Fact]
    public void Change_whose_page_is_already_hidden_does_not_block_navigation()
    {
        var (controller, menu, shop, settings) = Build(Menu);
        // Hides the page without the controller knowing. Its own request to hide Menu then changes
        // nothing, and the controller must not stay locked waiting for an answer from the page.
        menu.Show(false, true);

        Assert.True(controller.SetPage(Shop));
        Assert.True(shop.Shown);

        Assert.True(controller.SetPage(Settings));
        Assert.True(settings.Shown);
    }

    [Fact]
    public void Change_whose_page_is_already_shown_still_hides_the_old_one_and_unblocks()
    {
        var (controller, menu, shop, _) = Build(Shop);
        // The opposite case: the target is already visible. Showing it again raises no event, yet
        // Shop must still be hidden and the change must still come to its end.
        menu.Show(true, true);
        var shows = new List<bool>();
        menu.OnShowEvent += shows.Add;

        Assert.True(controller.SetPage(Menu));
        Assert.False(shop.Shown);
        Assert.Same(menu, controller.GetActivePage());
        Assert.Empty(shows);

        Assert.True(controller.SetPage(Shop));
        Assert.True(shop.Shown);
        Assert.False(menu.Shown);
    }

    [Fact]
    public void Second_controller_removes_itself()
    {
        var (controller, menu, _, _) = Build(Menu);
        var second = new GameObject("UI 2").AddComponent<UIController>();
        second.PageList = new Page[] { menu };
        // The second controller is gone after one frame, and the first still handles requests.
        _host.Step();

        Assert.False(second.IsAlive());
        Assert.Same(controller, UIController.Instance);
        Assert.True(controller.SetPage(Shop));
    }

    [Fact]
    public void Controller_cloned_from_a_template_starts_on_the_template_page()
    {
        // Made by hand because Build is not used here and MakePage needs a parent.
        _canvas = Canvas.Create("Canvas");
        var template = GameObject.CreateTemplate("UI");
        var templateController = template.AddComponent<UIController>();
        templateController.InitialPage = Shop;

        var menu = MakePage("Menu", Menu, 1);
        var shop = MakePage("Shop", Shop, 2);
        var clone = EngineObject.Instantiate(template).GetComponent<UIController>()!;
        // Assigned after cloning but before the first frame, in which the controller looks up its
        // initial page.
        clone.PageList = new Page[] { menu, shop };
        _host.Step();

        Assert.Same(shop, clone.GetActivePage());
        Assert.True(clone.SetPage(Menu));
        // The clone has moved on to Menu while the template still says Shop, so the current type
        // is not shared between them.
        Assert.Equal(Shop, templateController.GetCurrentPageType());
    }

    [Fact]
    public void Page_button_requests_its_page_and_tells_the_result()
    {
        var (controller, _, shop, _) = Build(Menu);
        var button = new GameObject("ToShop").AddComponent<PageButton>();
        button.TargetPage = Shop;
        var results = new List<bool>();
        button.OnClickEvent += results.Add;

        button.Click();
        button.Click();

        // The first click changes to Shop. The second asks for the page that is already current
        // and is refused, and the button passes that answer on.
        Assert.Equal(new[] { true, false }, results);
        Assert.Same(shop, controller.GetActivePage());
    }

    [Fact]
    public void Page_button_without_a_controller_answers_false_with_a_warning()
    {
        var button = new GameObject("ToShop").AddComponent<PageButton>();
        var results = new List<bool>();
        button.OnClickEvent += results.Add;

        button.Click();

        // The click event is raised even when nobody can carry out the request, so listeners still
        // get an answer.
        Assert.Equal(new[] { false }, results);
        Assert.Single(_warnings, w => w.Contains("no page controller"));
    }

    [Fact]
    public void Page_button_follows_a_pointer_tap()
    {
        var (controller, menu, shop, _) = Build(Menu);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Placed under Menu, the page Build has just shown, so the button is on screen and can be
        // tapped.
        var buttonGo = new GameObject("ToShop", menu.Transform);
        var rect = buttonGo.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300, 120);
        buttonGo.AddComponent<Image>();
        var button = buttonGo.AddComponent<PageButton>();
        button.TargetPage = Shop;
        _host.Step();

        var centre = rect.GetScreenRect().Center;
        // Press and release fall in separate frames, so the event system can recognise them as a
        // tap on the button.
        _host.Press(centre.X, centre.Y);
        _host.Step();
        _host.Release();
        _host.Step();

        Assert.Same(shop, controller.GetActivePage());
    }
}
