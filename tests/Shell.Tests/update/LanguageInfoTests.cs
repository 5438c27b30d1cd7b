/*
 * Pins the launcher's built-in texts by language number: 3 is English, 2 Traditional Chinese, and
 * 1 Simplified Chinese. The lookups need no host or configuration, so each case is a plain call.
 */
using FW;

namespace Lantern.Shell.Tests.update;

public sealed class LanguageInfoTests
{
    [Theory]
    [InlineData(3, "请检查网络,并重新进入游戏!", "Please check the network and re-enter the game!")]
    [InlineData(2, "请检查网络,并重新进入游戏!", "請檢查網絡,並重新進入遊戲!")]
    [InlineData(1, "请检查网络,并重新进入游戏!", "请检查网络,并重新进入游戏!")]
    [InlineData(0, "取消", "取消")]
    [InlineData(3, "取消", "CANCEL")]
    // A key without translation comes back unchanged.
    [InlineData(3, "Ok", "Ok")]
    public void ContentIsTheTranslationForEnglishAndTraditionalChineseAndTheKeyOtherwise(int language, string key, string expected) =>
        Assert.Equal(expected, LanguageInfo.GetContent(language, key));

    [Theory]
    [InlineData(3, 0, "UPDATE")]
    [InlineData(3, 1, "TIP")]
    [InlineData(1, 1, "提示")]
    [InlineData(2, 1, "更新")]
    public void DialogTitlesByLanguageAndIndex(int language, int index, string expected) =>
        Assert.Equal(expected, LanguageInfo.GetDialogTitle(language, index));

    /// <summary>
    /// Two kinds of miss share one fallback: language 2 at index 3, and English at index 6. Both
    /// return the same Simplified Chinese tip, so a bad index yields text, not an exception.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "Exploration is an important function to unlock lovers")]
    [InlineData(1, 2, "升级门徒资质可大幅提高门徒势力")]
    [InlineData(2, 3, "门徒进阶后可提升等级上限")]
    [InlineData(3, 6, "门徒进阶后可提升等级上限")]
    public void TipsFallBackToTheFirstSimplifiedChineseTip(int language, int index, string expected) =>
        Assert.Equal(expected, LanguageInfo.GetTipsValue(language, index));
}
