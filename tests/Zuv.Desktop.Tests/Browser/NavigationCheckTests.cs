/*
 * Runs Policy.Checked with checks that return 0, return 1 or throw, and compares its answer, its
 * refusal callbacks and its messages.
 */
using Zuv.WebViewHost;

namespace Zuv.Desktop.Tests.Browser;

/// <summary>The web view helper's navigation check around its answer: what passes, and what a check that throws does.</summary>
public class NavigationCheckTests
{
    /// <summary>
    /// Answers 0 and 1 come back unchanged, with neither callback used. A throw becomes 1, one
    /// refusal and one line that ends with the exception's message.
    /// </summary>
    public static TheoryData<string, Func<int>, int, int, string[]> Checks() => new()
    {
        { "lets WebKit decide", () => 0, 0, 0, [] },
        { "decides itself", () => 1, 1, 0, [] },
        { "throws", () => throw new InvalidOperationException("no request"), 1, 1,
            ["the navigation check failed, so the navigation is refused: no request"] },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_check_that_throws_refuses_the_navigation_and_says_why(string what, Func<int> check, int answer, int refusals, string[] lines)
    {
        int refused = 0;
        var said = new List<string>();

        int got = Policy.Checked(check, () => refused++, said.Add);

        Assert.True((answer, refusals) == (got, refused), $"{what}: answered {got}, refused {refused} times");
        Assert.Equal(lines, said);
    }
}
