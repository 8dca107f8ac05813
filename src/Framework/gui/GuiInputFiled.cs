using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>
/// A control over the engine input field. A template character limit is applied when editing ends, not while
/// typing (an input method may need the room), and never splits a surrogate pair.
/// </summary>
[LuaClass("cs.GuiInputFiled", Export = LuaExport.Marked)]
public class GuiInputFiled : GuiControl, IPointerDownHandler
{
    private InputField? m_inputFiled;
    private LuaFunction? m_onValueChanged;
    private int m_charLimit;
    private LuaFunction? m_onClick;
    private Action<string>? m_valueChangedHandler;
    private Action<string>? m_endEditHandler;

    [LuaMember]
    public LuaFunction? onValueChanged
    {
        get => m_onValueChanged;
        set => LuaSlot.Replace(ref m_onValueChanged, value);
    }

    [LuaMember]
    public LuaFunction? OnClick { set => LuaSlot.Replace(ref m_onClick, value); }

    [LuaMember]
    public string Text
    {
        get => m_inputFiled?.Text ?? string.Empty;
        set
        {
            if (m_inputFiled != null)
            {
                m_inputFiled.Text = value ?? string.Empty;
            }
        }
    }

    public InputField? NativeInputField => m_inputFiled;

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_inputFiled = Node.GetComponent<InputField>();
        if (m_inputFiled == null)
        {
            return false;
        }
        if (m_inputFiled.CharacterLimit != 0)
        {
            m_charLimit = m_inputFiled.CharacterLimit;
            m_inputFiled.CharacterLimit = 0;
            m_endEditHandler ??= OnEndEdit;
            m_inputFiled.OnEndEdit.AddListener(m_endEditHandler);
        }
        m_valueChangedHandler ??= OnValueChanged;
        m_inputFiled.OnValueChanged.AddListener(m_valueChangedHandler);
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        if (m_inputFiled != null)
        {
            if (m_valueChangedHandler != null)
            {
                m_inputFiled.OnValueChanged.RemoveListener(m_valueChangedHandler);
            }
            if (m_endEditHandler != null)
            {
                m_inputFiled.OnEndEdit.RemoveListener(m_endEditHandler);
            }
        }
        LuaSlot.Dispose(ref m_onValueChanged);
        LuaSlot.Dispose(ref m_onClick);
        m_inputFiled = null;
    }

    private void OnEndEdit(string a_strText)
    {
        if (m_inputFiled == null || a_strText.Length <= m_charLimit)
        {
            return;
        }
        m_inputFiled.Text = Cut(a_strText, m_charLimit);
    }

    /// <summary>The first <paramref name="a_nLimit"/> UTF-16 units, one fewer when the last would be half a pair.</summary>
    public static string Cut(string a_strText, int a_nLimit)
    {
        if (a_strText.Length <= a_nLimit)
        {
            return a_strText;
        }
        int length = a_nLimit;
        if (length > 0 && char.IsHighSurrogate(a_strText[length - 1]))
        {
            length--;
        }
        return a_strText[..length];
    }

    [LuaMember]
    public void OnValueChanged(string a_strText)
    {
        if (m_onValueChanged is { IsAlive: true } callback)
        {
            callback.Call(a_strText);
        }
    }

    [LuaMember]
    public void OnPointerDown(PointerEventData? e)
    {
        if (m_onClick is { IsAlive: true } click)
        {
            click.Call(this);
        }
    }

    [LuaMember]
    public void Show() => Show(false, null);

    [LuaMember]
    public void Hide() => Hide(false, null);
}
