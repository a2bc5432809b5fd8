/*
 * Casts a dialog's button layout to its declared number, so OKCancel gives 1.
 */
using Tilvora.Platform;
using VantorGame;

public static class PlatformDialogTypeExtention
{
    public static int ToInt(this PlatformDialog.Type type) => (int)type;
}
