using System.Globalization;
using Zuv.Engine.Device;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace App.Main;

public partial class Controller
{
    /// <summary>Selects the locale for the whole run (offered by the string tables or not), waits for
    /// the localisation system and puts the locale's pressed sprites on every localized button.</summary>
    private async Task SetLanguage(Locale locale, Action callback)
    {
        AppConfig.MyLocale = locale;
        Localizer.SelectedLocale = locale;
        await Localizer.Initialization;

        var helpers = World.FindAll<LocalizedButtonHelper>(includeInactive: true);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=orange>SetLanguage -> {0} | helpers={1}</color>", locale, helpers.Count));
        // One broken button must not keep start-up from going on.
        foreach (var helper in helpers) Zuv.Engine.Scene.World.Guard("LocalizedButtonHelper.Refresh", helper.Refresh);
        callback?.Invoke();
    }

    /// <summary>A text of the app's string table in the selected locale.</summary>
    internal static string Text(string entry) => Localizer.GetString(AppConfig.StringTableName, entry);

    /// <summary>The one-button notice that ends a start-up that cannot go on; its button quits.</summary>
    internal static void ShowStartupFailure()
    {
        Dialogs.SetLabels("OK", "キャンセル", "閉じる");
        Dialogs.ShowNotice(Text("TITLE_ERROR"), Text("MSG_E_START_FAILED"), _ => Shell.Quit());
    }
}
