using System;
using System.Collections;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Navigation;
using Game.Options;
using Game.PlayerData;
using Game.Texts;
using Platform.Device;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>The feedback popup's payload: its texts, and the class the submission is kept under.</summary>
    public sealed class FeedbackDataModel
    {
        public string title = "";
        public string subtitle = "";
        public string buttonLabel = "";
        public string type = "";

        /// <summary>The settings screen's feedback form.</summary>
        public static FeedbackDataModel Feedback() => new()
        {
            title = Localization.Get("58", true, true) ?? "58",
            buttonLabel = Localization.Get("62", true, true) ?? "62",
            subtitle = Localization.Get("59") ?? "59",
            type = "UserFeedback",
        };

        /// <summary>The settings screen's song-request form.</summary>
        public static FeedbackDataModel SongRequest() => new()
        {
            title = Localization.Get("pu_requestsong_title") ?? "",
            buttonLabel = Localization.Get("pu_requestsong_btn") ?? "",
            subtitle = Localization.Get("pu_requestsong_subject") ?? "",
            type = "SongRequest",
        };
    }

    /// <summary>
    /// The feedback form: a message and an optional e-mail address, checked before they are sent to the backend's
    /// object store under the form's class. A sent form thanks the player and closes; a save that fails says so
    /// and keeps what was written, so the player can send it again.
    /// </summary>
    public sealed class FeedbackPopupController : SSController
    {
        public const string TemplatePath = "templates/settings/feedback";
        static readonly Color Red = Color.FromHex("#E53935");

        public Text? title;
        public Text? subTitle;
        public InputField? txtMessage;
        public InputField? txtEmail;
        public Text? lbSubmitButton;
        public Button? btnSubmit;
        public FeedbackDataModel? model;
        public Text? subFeedBack;
        public Text? subEmail;

        public readonly float waitBeforeDone = 1f;
        public readonly float waitBeforeClose = 0.25f;

        bool _sending;

        public override void OnSet(object? data)
        {
            base.OnSet(data);
            if (data != null) model = (FeedbackDataModel)data;
            _sending = false;
            if (btnSubmit != null) btnSubmit.Interactable = true;
            if (model == null) return;
            if (title != null) title.Value = model.title;
            if (subTitle != null) subTitle.Value = model.subtitle;
            if (lbSubmitButton != null) lbSubmitButton.Value = model.buttonLabel;
        }

        /// <summary>Whether a form may be sent: the message is longer than 7 characters, and the e-mail address is
        /// empty or holds "@" and "." in more than 2 characters.</summary>
        public static (bool MessageOk, bool EmailOk) Validate(string? message, string? email)
        {
            bool messageOk = (message ?? "").Length > 7;
            var e = email ?? "";
            bool emailOk = e.Length == 0 || e.Contains('@') && e.Contains('.') && e.Length > 2;
            return (messageOk, emailOk);
        }

        public bool ValidationMessage()
        {
            var (messageOk, emailOk) = Validate(txtMessage?.Text, txtEmail?.Text);
            Hint(subFeedBack, messageOk ? null : "68");
            Hint(subEmail, emailOk ? null : "69");
            if (!messageOk) txtMessage?.SetTextWithoutNotify("");
            if (!emailOk) txtEmail?.SetTextWithoutNotify("");
            return messageOk && emailOk;
        }

        static void Hint(Text? label, string? key)
        {
            if (label == null) return;
            label.Value = key == null ? "" : Localization.Get(key) ?? key;
            if (key != null) label.Color = Red;
        }

        public void OnSubmitButtonClicked()
        {
            if (_sending || !ValidationMessage()) return;
            SubmitMessage();
        }

        /// <summary>The record sent: the form's texts with the device and the player.</summary>
        public Dictionary<string, string> Record() => new()
        {
            ["message"] = txtMessage?.Text ?? "",
            ["email"] = txtEmail?.Text ?? "",
            ["deviceID"] = SystemHelper.deviceUniqueID,
            ["deviceModel"] = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            ["deviceName"] = Environment.MachineName,
            ["userID"] = PlayerDataService.Instance?.GetPlayerData().DeviceId ?? "",
        };

        void SubmitMessage()
        {
            var message = txtMessage?.Text ?? "";
            if (message.Length < 6 || model == null) return;
            _sending = true;
            if (btnSubmit != null) btnSubmit.Interactable = false;
            if (lbSubmitButton != null) lbSubmitButton.Value = Localization.Get("148") ?? "148";
            var sentAt = Time.RealTimeExact;
            SettingsServices.CreateObject(model.type, Record(), ok => DoOnMainThread.instans.QueueOnMainThread(() => Saved(ok, sentAt)));
        }

        void Saved(bool ok, double sentAt)
        {
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            if (!ok)
            {
                // the player's words stay in the form for another try
                _sending = false;
                if (btnSubmit != null) btnSubmit.Interactable = true;
                if (lbSubmitButton != null) lbSubmitButton.Value = model?.buttonLabel ?? "";
                Hint(subFeedBack, "1001");
                return;
            }
            StartRoutine(Done(Math.Max(0, waitBeforeDone - (Time.RealTimeExact - sentAt))));
        }

        IEnumerator Done(double wait)
        {
            if (wait > 0) yield return new WaitForSecondsRealtime((float)wait);
            if (lbSubmitButton != null) lbSubmitButton.Value = Localization.Get("149") ?? "149";
            yield return new WaitForSecondsRealtime(waitBeforeClose);
            SSSceneManager.Close(this);
        }

        public void OnCloseButtonClicked()
        {
            StopAllRoutines();
            SSSceneManager.Close(this);
        }

        public override void OnKeyBack() => OnCloseButtonClicked();

        public static void Build(Scene scene)
        {
            _ = scene;
            Template.Load(TemplatePath).Instantiate();
        }
    }
}
