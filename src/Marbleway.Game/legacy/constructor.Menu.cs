using Marbleway.Engine;

namespace Marbleway.Game.legacy;

public sealed partial class constructor
{
    public void OpemMenu()
    {
        if (state != "constructor") return;
        menu?.SetActive(true);
        state = "menu";
    }

    /// <summary>Closes the menu from any state; the windows of that state stay as they are.</summary>
    public void CloseMenu()
    {
        menu?.SetActive(false);
        state = "constructor";
    }

    /// <summary>Toggles re-centring: while it is on, a tap on the machine centres the camera there.</summary>
    public void RecenterCamera()
    {
        if (state == "constructor")
        {
            state = "recenter";
            if (recenter_button_text is not null) recenter_button_text.text = back_text;
            constructor_gui?.SetActive(false);
            recenter_help?.SetActive(true);
        }
        else if (state == "recenter")
        {
            state = "constructor";
            if (recenter_button_text is not null) recenter_button_text.text = zooming_text;
            constructor_gui?.SetActive(true);
            recenter_help?.SetActive(false);
            OpenCategory(0);
        }
    }

    /// <summary>Asks for an advert in any state; only a run is left by reloading the scene.</summary>
    public void ReloadLevel()
    {
        ads?.ShowADS();
        if (state == "game") SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    public void GetNextBallFocus() => orbit_cam?.SendMessage("GetNextBall");

    public void DisableGameGui() => game_gui?.SetActive(false);

    public void OpenCategory(int index) => buttons_anim?.SetInteger("cat", index);

    public void CloseAll()
    {
        buttons_anim?.SetTrigger("close");
        buttons_anim?.SetInteger("cat", 0);
    }

    public void MailMe() => OpenAddress(mail_address);

    public void OpenSite() => OpenAddress(site_address);

    public void OpenVK() => OpenAddress(vk_address);

    public void OpenRulezz() => OpenAddress(rules_address);

    public void QuitGame() => Application.Quit();

    /// <summary>The menu's way back to the track builder.</summary>
    public void OpenTrackBuilder() => SceneManager.LoadScene(track_builder_scene);

    /// <summary>Opens an address from the settings; only web pages and mail are handed to the system.</summary>
    public static bool OpenAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogError($"address '{address}' is not a web page or a mail address; not opened");
            return false;
        }
        Application.OpenURL(uri.AbsoluteUri);
        return true;
    }
}
