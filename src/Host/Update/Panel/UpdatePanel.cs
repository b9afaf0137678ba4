/*
 * Drives start-up before the Lua game exists, as a chain of frame tasks and callbacks. Awake
 * starts a task that polls a preference once a second; when it holds the expected value, the
 * resource update begins and reports back through OnUpdateState, which turns each state into a
 * status text, a bar target or a message box. Failures lead back to BeginUpdate, while success
 * saves the version, loads the global resources behind the same bar, destroys the panel and
 * invokes StartGame. The box holds one action at a time, so each question replaces the one before
 * it.
 */
using System.Collections;
using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Sdk;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Update;

/// <summary>
/// The screen the host draws before Lua starts: waits for the start gate, runs the resource update, shows each
/// state as a status line, a bar value or a question, and at the end loads the global resources and starts the game.
/// </summary>
public sealed class UpdatePanel : Component
{
    /// <summary>Downloads smaller than this many MiB start without a question when not on carrier data.</summary>
    public const float AutoConfirmUpdateMB = 5.0f;

    /// <summary>The preferences key of the start gate the panel waits on (the boot's entry component writes it).</summary>
    public const string StartGateKey = "gameStart";

    private const int GateOpen = 2;
    /// <summary>
    /// Compared with WaitTime after each one-second wait and before the increment, so the twelfth
    /// wait, when WaitTime is 11, is the one that gives up.
    /// </summary>
    private const int GateGiveUpAfter = 10;
    private const int SilentListRetries = 3;

    public Text? tipsText;
    public SliderCtrl? slider;
    public UpdateMsgBox? msgBox;

    /// <summary>Optional: the download speed during downloads.</summary>
    public Text? speedText;

    /// <summary>Silent restarts after a failed resource list, over the panel's life.</summary>
    public int autoRetryTimes;

    /// <summary>Seconds waited for the start gate so far.</summary>
    public int WaitTime;

    protected override void Awake()
    {
        // The channel names a child of the loading screen to switch on; with an empty channel or
        // no such child the scene stays as it was.
        if (AppConst.ChannelType is { Length: > 0 } channel)
            SceneObject.Find("Canvas/LoadingScreen/" + channel)?.SetActive(true);
        autoRetryTimes = 0;
        msgBox?.SceneObject.SetActive(false);
        StartTask(WaitForGate());
    }

    protected override void Update()
    {
        if (EngineRuntime.Current.Input.WasKeyPressed(Key.Escape))
        {
            // Only the right button quits; the left one just hides the box.
            msgBox?.Show(Text(more_language.CANEL), Text(more_language.CONFIRM), Text(more_language.CONFIRM_CLOSE),
                index => { if (index == UpdateMsgBox.Right) Quit(); });
        }
    }

    /// <summary>
    /// Any preference value other than GateOpen keeps the loop waiting. Giving up ends the task
    /// without starting the update, and the box it leaves can only quit.
    /// </summary>
    private IEnumerator WaitForGate()
    {
        while (EngineRuntime.Current.Preferences.GetInt(StartGateKey) != GateOpen)
        {
            yield return Wait.Seconds(1);
            if (WaitTime > GateGiveUpAfter)
            {
                msgBox?.Show(Text(more_language.CONFIRM), Text(more_language.INIT_FAILED), _ => Quit());
                yield break;
            }
            WaitTime++;
        }
        BeginUpdate();
    }

    private void BeginUpdate() => UpdateManager.Instance.UpdateResources(OnUpdateState);

    /// <summary>
    /// The state alone selects the branch and isFinish is not read. The type of param depends on
    /// the state, so a sender must keep to the casts below; a state without a case is ignored.
    /// </summary>
    private void OnUpdateState(bool isFinish, ResourcesUpdateState state, object? param)
    {
        switch (state)
        {
            case ResourcesUpdateState.GetGameConfigs:
                SetTips(more_language.GET_RESOURCES_SETTINGS);
                break;
            case ResourcesUpdateState.GetGameConfigsFailed:
                ShowRetry(more_language.GET_RESOURCES_VERSION_FAILED_CONFIRM_WIFI);
                break;
            case ResourcesUpdateState.DownLoadVersionFiles:
                SetTips(more_language.CHECK_RESOURCES_FILE);
                break;
            case ResourcesUpdateState.DownLoadVersionFilesFailed:
                // The first three failures restart at once and the fourth asks. A manual retry
                // does not reset the counter, so later list failures ask straight away.
                if (autoRetryTimes < SilentListRetries)
                {
                    autoRetryTimes++;
                    BeginUpdate();
                }
                else
                {
                    ShowRetry(more_language.GET_RESOURCES_SETTINGS_FAILED_CONFIRM_WIFI);
                }
                break;
            case ResourcesUpdateState.DownLoadFromNoWifi:
            case ResourcesUpdateState.DownLoadWithWifi:
                AskToDownload(state == ResourcesUpdateState.DownLoadFromNoWifi, (object[])param!);
                break;
            case ResourcesUpdateState.UpdateResourcesProgress:
                ShowProgress((ResUpdateProgress)param!);
                break;
            case ResourcesUpdateState.UpdateResourcesFailed:
                SdkCustomEvent.CustomEvent("热更失败");
                ShowRetry(param is UpdateFailure.NotEnoughSpace ? more_language.NOT_ENOUGH_SPACE : more_language.DOWNlOAD_RESOURCES_FILE_FAILED_CONFIRM_WIFI);
                break;
            case ResourcesUpdateState.Success:
                // Saved before the reload begins, so the version is already recorded when the game
                // starts.
                VersionManager.Instance.SaveVersion((VersionPar)param!);
                Finish();
                SdkCustomEvent.CustomEvent("热更结束");
                break;
            case ResourcesUpdateState.OldPackageNeedChange:
                ShowForcedUpdate(param as string);
                break;
        }
    }

    /// <summary>
    /// Expects param[0] to be a boxed long of bytes, since unboxing accepts no other number type,
    /// and param[1] to be the Action that starts the transfer.
    /// </summary>
    private void AskToDownload(bool onCarrierData, object[] param)
    {
        var megabytes = (long)param[0] / 1024f / 1024f;
        var start = (Action)param[1];
        Action begin = () =>
        {
            start();
            slider?.SetValue(0);
            SdkCustomEvent.CustomEvent("开始热更");
        };
        // Off carrier data, 4 MiB starts at once but exactly 5 MiB asks; on carrier data every
        // size asks.
        if (!onCarrierData && megabytes < AutoConfirmUpdateMB)
        {
            begin();
            return;
        }
        var question = onCarrierData ? more_language.NOT_WIFI_CONFIRM : more_language.WIFI_CONFIRM;
        msgBox?.Show(Text(more_language.CONFIRM), Format(Text(question), megabytes), _ => begin());
    }

    private void ShowProgress(ResUpdateProgress progress)
    {
        slider?.UpdateValue(progress.Progress);
        // A zero total shows 0 percent instead of dividing by it; 3 of 12 MB gives 25.
        var percent = progress.TotalSizeMB == 0 ? 0 : progress.SizeMB / progress.TotalSizeMB * 100;
        if (tipsText is not null)
            tipsText.Content = Format(Text(more_language.DOWNLOAD_PROGRESS), progress.SizeMB, progress.TotalSizeMB, percent);
        if (speedText is not null)
            speedText.Content = Format("{0:F0} KB/s", progress.LoadSpeed);
    }

    private void ShowForcedUpdate(string? address)
    {
        msgBox?.Show(Text(more_language.CONFIRM), Text(more_language.DOWNLOAD_NEWEST_APP), _ =>
        {
            if (string.IsNullOrEmpty(address))
                BaseLogger.LogError("强更 upAPKurl 为空，无法跳转下载");
            else
                DesktopBrowser.Open(address);
            // The box hides itself before calling back, so showing it again here keeps it on
            // screen and the player cannot get past it.
            ShowForcedUpdate(address);
        });
    }

    /// <summary>
    /// The button index is ignored, so closing the box also restarts the whole update.
    /// </summary>
    private void ShowRetry(more_language message) =>
        msgBox?.Show(Text(more_language.RETRY), Text(message), _ => BeginUpdate());

    private void Finish()
    {
        SetTips(more_language.UPDATE_COMPLETE);
        slider?.SetValue(1);
        StartTask(ReloadAndStart());
    }

    private IEnumerator ReloadAndStart()
    {
        SetTips(more_language.RELOAD_RESOURCES);
        // Finish left the bar full; it jumps back to empty to measure the resource load.
        slider?.SetValue(0);
        var loader = new GlobalResLoader();
        loader.LoadGlobalRes(null);
        while (!loader.IsLoadFinish)
        {
            slider?.UpdateValue(loader.Progress);
            yield return Wait.Frame;
        }
        slider?.SetValue(1);
        // Holds the full bar on screen for about 0.3 seconds before the panel goes.
        yield return Wait.Seconds(0.1f);
        yield return Wait.Seconds(0.2f);
        // No yield follows, so destroying the panel, unloading its assets and starting the game
        // happen in one step, in that order.
        SceneObject.DestroyImmediate(SceneObject);
        UpdateManager.Instance.UnLoadUpdateAsset();
        StartGame?.Invoke();
    }

    /// <summary>What the panel starts when the update and the global resources are done: the application's start-up, handed by the composition.</summary>
    internal static Action? StartGame { get; set; }

    private void SetTips(more_language key)
    {
        if (tipsText is not null)
            tipsText.Content = Text(key);
    }

    /// <summary>
    /// The first call loads the language table. A missing key gives the last text found, so a label
    /// may repeat an earlier text but no exception reaches the panel.
    /// </summary>
    private static string Text(more_language key) => SLanguageMoreLanguageMgr.Instance.GetLanguageChValBykey(key);

    /// <summary>
    /// Formats come from the language file, so a broken one, such as "{3}" with three arguments, is
    /// shown raw instead of stopping the update.
    /// </summary>
    private static string Format(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private static void Quit() => EngineRuntime.Current.Quit();
}
