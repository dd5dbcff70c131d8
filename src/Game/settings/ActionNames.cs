using Gancho.Platform.Input;

namespace Gancho.Game;

/// Fills the action names in a text, "{Grapple}", with the player's own binding of that action
/// in the device used last: the key at the keyboard, the button's picture with a pad, and with
/// touch or the mouse the on-screen button ("key_touch_Grapple") where the table names one. So a
/// tip that tells which button to press stays true after a rebinding, and on every device.
public static class ActionNames
{
    public static string Fill(string text, InputDevice device)
    {
        if (!text.Contains('{')) return text;
        foreach (var action in Input.map.actions)
        {
            var token = "{" + action.name + "}";
            if (text.Contains(token, StringComparison.Ordinal)) text = text.Replace(token, Name(action.name, device));
        }
        return text;
    }

    static string Name(string action, InputDevice device)
    {
        var onScreen = LocalisationSystem.GetLocalisedValue($"key_touch_{action}");
        if (device is InputDevice.Touch or InputDevice.Mouse && onScreen.Length > 0) return onScreen;
        var binding = BindingNames.Prompt(Input.map, action, device);
        // An action left with no binding at all can still be pressed on the screen.
        return binding.Length > 0 ? binding : onScreen;
    }
}
