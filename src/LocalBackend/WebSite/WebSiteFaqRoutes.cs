/*
 * Serves one fixed HTML page that is compiled into the program, so changing its text takes a
 * rebuild; WebSiteRoutes.Map registers it with the other web-site routes.
 */
namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>The web site's FAQ page "/faqs/": a static page about the show, read by the app's FAQ window.</summary>
public static class WebSiteFaqRoutes
{
    public const string Path = "/faqs/";

    /// <summary>
    /// A raw string: the quotes of the HTML attributes need no escaping, and the indentation of the
    /// closing quotes is cut from each line, so a text line indented less than those would not
    /// compile.
    /// </summary>
    public const string Page = """
        <!DOCTYPE html>
        <html lang="en">
        <head><meta charset="utf-8"><title>TenvoraZuvo FAQ</title></head>
        <body>
        <h1>Frequently asked questions</h1>
        <h2>What is a show?</h2>
        <p>A show is a live quiz with a host at a set time. Everyone plays the same ten questions at the same moment, and each question has a few seconds on the clock.</p>
        <h2>How do I join?</h2>
        <p>The lobby counts down to the next show. Shortly before the start the Join button appears: tap it to play alone or for one of your teams. After the first question you can still watch, but no longer play.</p>
        <h2>What are lifelines and the other power-ups?</h2>
        <p>A lifeline keeps you in the game after a wrong answer. A pass skips a question, a peek shows what others chose, and 50/50 removes two wrong answers. Each can be used once per show where the show allows it.</p>
        <h2>What is the quiz pass?</h2>
        <p>The quiz pass lets you play. The lobby shows until when yours is valid; when it has expired, you can get a new one with your Tenvora orders.</p>
        <h2>How do rewards work?</h2>
        <p>Players who answer every question share the prize pool, and the power round decides the jackpot tiers. Your winnings appear under Rewards, where you can claim them.</p>
        <h2>What are teams?</h2>
        <p>A team plays together: create one or join one, invite friends, and join a show for your team to add to its score.</p>
        <h2>How do I contact support?</h2>
        <p>Open your profile and choose Contact us, or write to the support address. Tell us your nick and what happened.</p>
        </body>
        </html>
        """;

    /// <summary>
    /// Answers a GET with status 200 and the same text for each caller, without looking at a
    /// session or cookies. The charset in the content type has to agree with the page's own meta
    /// tag, or non-ASCII text could be misread.
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet(Path, () => Results.Content(Page, "text/html; charset=utf-8"));
}
