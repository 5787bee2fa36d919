using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Snakes;

namespace Coil.Game.UI;

public sealed partial class MainMenuManager
{
    public const string IsFocused = "IsFocused";
    public const string PlayerSkinKey = PlayerController.PlayerSkinKey;

    private List<Animator> skinsAnimators = new();

    /// <summary>The entries' state machines in skin order: entry i is skin i.</summary>
    public IReadOnlyList<Animator> SkinsAnimators => skinsAnimators;

    /// <summary>One entry per skin, copied from the template entry after it is coloured and locked for that skin.</summary>
    private void BuildSkinsMenu()
    {
        skinsAnimators = new List<Animator>();
        if (skinPreview == null || snakeSkinsList == null) return;
        var skins = snakeSkinsList.skins;
        var stored = PlayerController.SkinIndex;
        // The skin the player wears was unlocked when it was chosen; a lower record since takes nothing away.
        if (stored >= 0 && stored < skins.Length && skins[stored] is { } worn && !worn.condition.Check()) worn.condition.Earn();
        for (var i = 0; i < skins.Length; i++)
        {
            var skin = skins[i];
            if (bodyImage != null) bodyImage.color = skin.bodyColor;
            if (spotsImage != null) spotsImage.color = skin.spotsColor;
            lockImage?.SetActive(!skin.condition.Check());
            var entry = Scene.Instantiate(skinPreview.SceneObject, skinsContainer?.Node);
            var skinIndex = i;
            entry.GetComponent<Button>()?.onClick.AddListener(() => OnSkinClick(skinIndex, skin));
            if (entry.GetComponent<Animator>() is { } animator) skinsAnimators.Add(animator);
        }
        Destroy(skinPreview.SceneObject);
        if (skinLockReasonText != null) skinLockReasonText.Text = "";
        // A stored skin beyond the list (it shrank between versions) focuses nothing; the menu still opens.
        if (stored >= 0 && stored < skinsAnimators.Count) skinsAnimators[stored].SetBool(IsFocused, true);
        returnFromSkinsButton?.onClick.AddListener(FocusOwnedSkin);
    }

    /// <summary>
    /// Leaving the panel (its return button, or Escape, which clicks it) puts the focus back on the
    /// skin the player owns: a locked skin that was only looked at must not keep the player in the
    /// panel, nor look chosen when they come back.
    /// </summary>
    private void FocusOwnedSkin()
    {
        var owned = PlayerController.SkinIndex;
        if (owned < 0 || owned >= skinsAnimators.Count) return;
        foreach (var animator in skinsAnimators) animator.SetBool(IsFocused, false);
        skinsAnimators[owned].SetBool(IsFocused, true);
        if (skinLockReasonText != null) skinLockReasonText.Text = "";
    }

    private void OnSkinClick(int skinIndex, SnakeSkin skin)
    {
        foreach (var animator in skinsAnimators) animator.SetBool(IsFocused, false);
        skinsAnimators[skinIndex].SetBool(IsFocused, true);
        var locked = !skin.condition.Check();
        if (skinLockReasonText != null) skinLockReasonText.Text = locked ? skin.condition.ToString() : "";
        // The way out stays open with a locked skin focused; leaving goes back to the owned one.
        if (!locked) PlayerController.SkinIndex = skinIndex;
    }
}
