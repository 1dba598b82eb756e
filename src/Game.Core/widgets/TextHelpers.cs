using System.Collections;
using Tessera;

namespace Game.Widgets;

/// <summary>Makes its text measure itself anew when it shows.</summary>
public class UITextHelper : Component
{
    public Text? uiText;

    protected override void OnEnable()
    {
        uiText ??= GetComponent<Text>();
        uiText?.Invalidate();
    }
}

/// <summary>Sizes a backing image to the width of the text it sits behind, shortly after it shows.</summary>
public class PreferredImageToText : Component
{
    public Text? textFolow;
    public RectTransform? rectImg;
    public int preferredFont = 12;

    protected override void OnEnable() => StartRoutine(Later());

    IEnumerator Later()
    {
        yield return new WaitForSeconds(0.2f);
        PreferredImage();
    }

    public void PreferredImage()
    {
        if (textFolow == null) return;
        rectImg ??= RectTransform;
        if (textFolow.ResizeTextForBestFit) textFolow.FontSize = preferredFont;
        rectImg?.SetWidth(textFolow.PreferredWidth + 10);
    }
}

/// <summary>A label that shows a text on demand and hides again at the end of its animation.</summary>
public class TextArea : Component
{
    public Text? lable;
    public Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        Hide();
    }

    public void Show(string text)
    {
        if (lable == null) return;
        lable.Value = text;
        lable.SceneObject.SetActive(true);
    }

    public void Hide() => lable?.SceneObject.SetActive(false);

    public void OnShowCompelete() => Hide();
}
