using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Device;

/// <summary>Permissions keep a process-wide policy and answers in the process-wide preferences.</summary>
public sealed class PermissionTests : IDisposable
{
    const string P = Permissions.FineLocation;
    readonly HeadlessHost _host = new();
    readonly PreferenceStore _oldStore = Preferences.Store;
    readonly List<string> _answers = new();
    readonly List<bool> _focus = new();

    sealed class FocusRecorder : Component
    {
        public List<bool> Seen = null!;
        protected override void OnFocusChanged(bool hasFocus) => Seen.Add(hasFocus);
    }

    public PermissionTests()
    {
        Preferences.Store = new PreferenceStore();
        Permissions.Policy = PermissionPolicy.Ask;
        new SceneObject("recorder").AddComponent<FocusRecorder>().Seen = _focus;
    }

    public void Dispose()
    {
        _host.Dispose();
        Preferences.Store = _oldStore;
        Permissions.Policy = PermissionPolicy.Ask;
    }

    void Request() => Permissions.RequestUserPermission(P, p => _answers.Add("granted " + p), p => _answers.Add("denied " + p), p => _answers.Add("for good " + p));

    [Theory]
    [InlineData(PermissionPolicy.Granted, true, "granted")]
    [InlineData(PermissionPolicy.Denied, false, "denied")]
    [InlineData(PermissionPolicy.DeniedForGood, false, "for good")]
    public void A_fixed_policy_answers_in_the_next_frame_without_a_prompt(PermissionPolicy policy, bool held, string answer)
    {
        Permissions.Policy = policy;
        Assert.Equal(held, Permissions.HasUserAuthorizedPermission(P));
        Request();
        Assert.Empty(_answers);
        _host.Step();
        Assert.Equal([answer + " " + P], _answers);
        Assert.Null(Dialogs.Shown);
        Assert.Empty(_focus);
    }

    [Fact]
    public void A_grant_in_the_prompt_is_remembered_and_saved()
    {
        Dialogs.SetLabels("OK", "キャンセル", "閉じる");
        Assert.False(Permissions.HasUserAuthorizedPermission(P));
        Request();
        Assert.Equal(DialogKind.Choice, Dialogs.Shown!.Kind);
        _host.Step();
        Dialogs.Press(true);
        Assert.Equal(["granted " + P], _answers);
        Assert.True(Permissions.HasUserAuthorizedPermission(P));
        Assert.Equal(1, Preferences.GetInt(Permissions.PreferenceKey(P)));
        Assert.Equal(new DialogLabels("OK", "キャンセル", "閉じる"), Dialogs.Labels); // the app's labels are its own

        Request();
        Assert.Null(Dialogs.Shown);
        _host.Step();
        Assert.Equal(["granted " + P, "granted " + P], _answers);
    }

    [Fact]
    public void A_second_denial_is_for_good_and_later_requests_are_denied_without_a_prompt()
    {
        Request();
        Dialogs.Press(false);
        Request();
        Dialogs.Press(false);
        Request();
        Assert.Null(Dialogs.Shown);
        _host.Step();
        Assert.Equal(["denied " + P, "for good " + P, "for good " + P], _answers);
        Assert.False(Permissions.HasUserAuthorizedPermission(P));
    }

    [Fact]
    public void The_prompt_takes_the_focus_and_gives_it_back_after_the_answer()
    {
        Request();
        _host.Step();
        Assert.Equal([false], _focus);
        Dialogs.Press(false);
        Assert.Equal([false], _focus);
        _host.Step();
        Assert.Equal([false, true], _focus);
        Assert.Equal(["denied " + P], _answers);
    }
}
