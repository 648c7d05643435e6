/*
 * Turns download callbacks into fixed log lines and does nothing else: no callback touches the
 * wrapper's slot maps or loading sets, so a download's outcome never changes which ads are loaded
 * or shown.
 */
namespace Crease.Game;

public sealed partial class DanceByteAdManager
{
    /// <summary>Reports the download of the app a rewarded video advertises.</summary>
    public sealed class AppDownloadListener : IAppDownloadListener
    {
        public DanceByteAdManager adMan;

        public AppDownloadListener(DanceByteAdManager adMan) => this.adMan = adMan;

        /// <summary>
        /// Required by the interface; an idle download leaves no trace in the log.
        /// </summary>
        public void OnIdle()
        {
        }

        /// <summary>
        /// Byte counts and names are ignored, so repeated calls log identical text without
        /// progress.
        /// </summary>
        public void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName) =>
            Log.Info("下载中，点击下载区域暂停 (pretend download running; tap the bar to pause)");

        public void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName) =>
            Log.Info("下载暂停，点击下载区域继续 (pretend download paused; tap the bar to go on)");

        /// <summary>
        /// Logged as an error, unlike the other outcomes; no retry starts here.
        /// </summary>
        public void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName) =>
            Log.Error("下载失败，点击下载区域重新下载 (pretend download failed; tap the bar to retry)");

        public void OnDownloadFinished(long totalBytes, string fileName, string appName) =>
            Log.Info("下载完成，点击下载区域重新下载 (pretend download done; nothing was fetched)");

        public void OnInstalled(string fileName, string appName) => Log.Info("安装完成，点击下载区域打开 (stand-in: nothing was installed)");
    }
}
