using System.Globalization;

namespace Crease.Game;

/// <summary>A pack's heading on the level choice: its name, its range of levels and how many of them are finished.</summary>
public sealed class LevelPackHeading : Behaviour
{
    public Text? nameText;
    public Text? rangeText;
    public int pack;

    public void Show(int m_pack)
    {
        pack = m_pack;
        if (nameText != null) nameText.text = LevelPacks.Names[pack];
        var done = LevelPacks.Finished(pack);
        var size = LevelPacks.Last(pack) - LevelPacks.First(pack) + 1;
        if (rangeText != null)
            rangeText.text = LevelPacks.Range(pack) + " · " + done.ToString(CultureInfo.InvariantCulture) + "/" + size.ToString(CultureInfo.InvariantCulture) + " done";
    }
}
