/*
 * Builds the demo's small web pages in memory as pairs of file name and finished HTML. All holds
 * the texts and yields the pages one at a time, and Page puts each title, its paragraphs and its
 * optional list into one shared skeleton. Nothing is written to disk here and no state is kept, so
 * the caller decides where each page goes.
 */
using System.Net;
using System.Text;

namespace Zuv.Tools.Demo;

/// <summary>The web pages the demo configuration names: how-to, about and maintenance in Japanese and English, and the store page.</summary>
public static class DemoPages
{
    /// <summary>
    /// As an iterator this runs no code until it is enumerated, and each new enumeration renders
    /// the pages again. The names are distinct, so they can serve as file names or keys.
    /// </summary>
    public static IEnumerable<(string Name, string Html)> All()
    {
        yield return ("howto_ja.html", Page("ja", "使い方",
            ["ポスター、カード、チケットにカメラを向けると、絵が認識されてコンテンツが再生されます。",
             "再生中は次の絵を探しません。左上の×でコンテンツを閉じてから、次の絵にカメラを向けてください(まだ見えている絵はすぐにまた見つかります)。",
             "デスクトップでは、ウィンドウのキーでカメラを動かします。"],
            ["1〜9: その番号の絵を見る", "0: 絵から目をそらす", "矢印キー、またはマウスのドラッグ: 向きを変える",
             "W と S、またはホイール: 前後に動く", "L: 見え方(追跡・限定)を切り替える", "X: 拡張トラッキングの入・切"]));
        yield return ("howto_en.html", Page("en", "How to use",
            ["Point the camera at the poster, the card or the ticket: once the picture is recognised, its content plays on it.",
             "While a content plays, no other picture is looked for: close it with the cross at the top left, then turn to the next picture (one still in view is found again at once). Key 1 looks at the poster, 2 at the card, 3 at the ticket.",
             "On the desktop the window's keys move the camera."],
            ["1 to 9: look at that picture", "0: look away", "arrow keys, or dragging with the mouse: turn",
             "W and S, or the wheel: move forward and back", "L: switch between tracked and limited", "X: extended tracking on and off"]));
        yield return ("about_ja.html", Page("ja", "このアプリについて",
            ["Zuv は、登録された絵にカメラを向けるとコンテンツを重ねて表示する AR ビューアーです。",
             "このページはデモ用のローカルサーバーから配信されています。"], []));
        yield return ("about_en.html", Page("en", "About this app",
            ["Zuv is an AR viewer: point the camera at a registered picture and its content appears on it.",
             "This page is served by the demo's local server."], []));
        yield return ("maintenance_ja.html", Page("ja", "メンテナンスのお知らせ",
            ["ただいまメンテナンス中です。しばらくしてから再度お試しください。"], []));
        yield return ("maintenance_en.html", Page("en", "Maintenance",
            ["The service is under maintenance. Please try again later."], []));
        // Both languages share this one page, so its name carries no language suffix.
        yield return ("store.html", Page("en", "Zuv in the store",
            ["A new version of Zuv is available. (This is the demo's stand-in for the store page.)",
             "Zuv の新しいバージョンがあります。(デモ用のストアページです。)"], []));
    }

    /// <summary>
    /// Titles, paragraphs and items are plain text and get encoded here, so markup in them would
    /// show literally. The language code goes into the attribute as it stands and must be a plain
    /// tag such as "ja".
    /// </summary>
    static string Page(string lang, string title, string[] paragraphs, string[] items)
    {
        var html = new StringBuilder();
        // HtmlEncode leaves kana and kanji as they are, though it turns × into &#215;, so the
        // result has to be stored or sent as UTF-8 to match this charset.
        html.Append("<!DOCTYPE html>\n<html lang=\"").Append(lang).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<title>").Append(WebUtility.HtmlEncode(title)).Append("</title>\n")
            .Append("<style>body{font-family:sans-serif;margin:1.5em;line-height:1.6;color:#222}h1{font-size:1.4em}</style>\n")
            .Append("</head>\n<body>\n<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>\n");
        foreach (var p in paragraphs) html.Append("<p>").Append(WebUtility.HtmlEncode(p)).Append("</p>\n");
        // Pages without items pass an empty array and get no list element at all.
        if (items.Length > 0)
        {
            html.Append("<ul>\n");
            foreach (var i in items) html.Append("<li>").Append(WebUtility.HtmlEncode(i)).Append("</li>\n");
            html.Append("</ul>\n");
        }
        return html.Append("</body>\n</html>\n").ToString();
    }
}
