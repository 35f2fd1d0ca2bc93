using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Writes a chosen value into the settings store, or wipes it, from the debug panel. It exists only in a
/// scene built with the debug tools. A typed value that does not fit its type is refused with a message and
/// the store is left as it was; the wipe needs a second press within <see cref="ConfirmSeconds"/>.
/// </summary>
public sealed class DEBUG_SettingsEditor : Component
{
    public const float ConfirmSeconds = 3f;

    public string Key = "";
    public int ValueInt;
    public float ValueFloat;
    public string ValueString = "";

    /// <summary>The panel's key and value fields, read when a button is pressed.</summary>
    public UIInputField? KeyField;
    public UIInputField? ValueField;

    /// <summary>Where the last action's outcome is shown (plain text).</summary>
    public UIText? MessageText;

    private double deleteArmedUntil = double.NegativeInfinity;

    /// <summary>True between a first delete-all press and its confirmation (or the time running out).</summary>
    public bool DeleteAllArmed => Time.UnscaledTime < deleteArmedUntil;

    public void SetInt()
    {
        Log.Info("Setting Key : " + Key + " with value : " + ValueInt.ToString(CultureInfo.InvariantCulture));
        Settings.SetInt(Key, ValueInt);
    }

    public void SetFloat()
    {
        Log.Info("Setting Key : " + Key + " with value : " + ValueFloat.ToString(CultureInfo.InvariantCulture));
        Settings.SetFloat(Key, ValueFloat);
    }

    public void SetString()
    {
        Log.Info("Setting Key : " + Key + " with value : " + ValueString);
        Settings.SetString(Key, ValueString);
    }

    /// <summary>Erases every key of the store: each setting of the game reads as its default from then on.</summary>
    public void DeleteAll()
    {
        Settings.DeleteAll();
        Log.Warning("Every setting was deleted");
    }

    /// <summary>The int button: the typed key and a whole number.</summary>
    public void TypeInt()
    {
        if (!TakeKey())
            return;
        if (!TypedValue.TryInt(ValueField?.Text, out int v, out string message))
        {
            Refuse(message);
            return;
        }
        ValueInt = v;
        SetInt();
        Show($"{Key} = {v.ToString(CultureInfo.InvariantCulture)} (int)");
    }

    /// <summary>The float button: the typed key and a finite number.</summary>
    public void TypeFloat()
    {
        if (!TakeKey())
            return;
        if (!TypedValue.TryNumber(ValueField?.Text, float.MinValue, float.MaxValue, out float v, out string message))
        {
            Refuse(message);
            return;
        }
        ValueFloat = v;
        SetFloat();
        Show($"{Key} = {v.ToString(CultureInfo.InvariantCulture)} (float)");
    }

    /// <summary>The string button: the typed key and the typed text as it stands.</summary>
    public void TypeString()
    {
        if (!TakeKey())
            return;
        ValueString = ValueField?.Text ?? "";
        SetString();
        Show($"{Key} = {TypedValue.Quote(ValueString)} (string)");
    }

    /// <summary>The delete-all button: the first press asks for confirmation, a second one soon after deletes.</summary>
    public void PressDeleteAll()
    {
        if (!DeleteAllArmed)
        {
            deleteArmedUntil = Time.UnscaledTime + ConfirmSeconds;
            Show("Press DELETE ALL again to erase every setting");
            return;
        }
        deleteArmedUntil = double.NegativeInfinity;
        DeleteAll();
        Show("Every setting was deleted");
    }

    private bool TakeKey()
    {
        string key = (KeyField?.Text ?? Key).Trim();
        if (key.Length == 0)
        {
            Refuse("Type a key first");
            return false;
        }
        Key = key;
        return true;
    }

    private void Refuse(string message)
    {
        Log.Warning(message);
        Show(message);
    }

    private void Show(string message)
    {
        if (MessageText is not null)
            MessageText.Text = message;
    }
}
