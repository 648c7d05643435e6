/*
 * Names the stages of an advertised app's download; RewardVideoOverlay words its bar by them.
 */
namespace Crease.Game;

public enum AppDownloadState
{
    Idle,
    Active,
    Paused,
    Failed,
    Finished,
    Installed,
}
