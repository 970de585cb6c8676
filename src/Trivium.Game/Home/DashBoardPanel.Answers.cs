using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Home;

/// <summary>How the home screen shows the content answers: category entries, quiz entries, slider pages.</summary>
public sealed partial class DashBoardPanel
{
    /// <summary>
    /// Picture downloads of entries run on the API manager, so an answer handled while the home screen
    /// is hidden still gets its pictures.
    /// </summary>
    private static void LoadPicture(string address, Image into, string type)
    {
        if (UIManager.instance is not { } ui) return;
        var owner = (Trivium.Engine.Core.Behaviour?)ApiManager.instance ?? ui;
        owner.StartRoutine(ui.LoadImg(address, into, type));
    }

    public void ShowCategories(IReadOnlyList<DataManager.GetCategoryListClass> added)
    {
        ArgumentNullException.ThrowIfNull(added);
        foreach (var record in added)
        {
            var entry = categoryTemplate(categoryParent);
            category_list.Add(entry);
            entry.Node.Scale = 1f;
            entry.isCall = true;
            entry.category_name = record.categoryName;
            entry.categoryNameText.Text = record.categoryName;
            LoadPicture(record.categoryIcon, entry.category_icon, "Category");
            entry.category_id = record.categoryId;
            record.category_obj = entry.Node;
            record.quiz_parent = entry.QuizParent;
        }
        if (_linkAfterCategories is { } link && added.Count > 0)
        {
            _linkAfterCategories = null;
            GameLinks.Open(link);
        }
    }

    /// <summary>A game link that came before the category list: it opens once the list arrives.</summary>
    private string? _linkAfterCategories;

    /// <summary>Opens <paramref name="link"/> when the categories arrive (a later link takes its place).</summary>
    public void OpenWhenCategoriesArrive(string link) => _linkAfterCategories = link;

    public void ShowQuizzes(IReadOnlyList<(DataManager.GetCategoryListClass Category, DataManager.GetQuizListClass Quiz)> added)
    {
        ArgumentNullException.ThrowIfNull(added);
        foreach (var (category, quiz) in added)
        {
            if (category.quiz_parent is not { IsDestroyed: false } row) continue;
            var entry = quizTemplate(row);
            entry.Node.Scale = 1f;
            entry.quiz_name_text.Text = quiz.quizName;
            entry.quiz_name = quiz.quizName;
            entry.quiz_id = quiz.quizId;
            entry.category_id = quiz.categoryId;
            entry.quiz_time = quiz.quizTime;
            entry.category_name = category.categoryName;
            LoadPicture(quiz.icon, entry.quiz_icon, "Quiz");
            quiz.quiz_obj = entry.Node;
            JoinViewPanel(quiz, entry.Node);
        }
    }

    public void ShowSlider(SliderAnswer slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        base_url = slider.BaseUrl;
        sliderSlidingTime = slider.SlideTime;
        slider_scroll.InitPoints(slider_image.Count + slider.Pages.Count);
        foreach (var (image, link) in slider.Pages)
        {
            var page = sliderPageTemplate(SliderImagePerant);
            // A link into the game has its scheme already: it is kept as sent (backslashes aside).
            var bare = (link ?? "").Replace("\\", "", StringComparison.Ordinal);
            page.url = bare.StartsWith(GameLinks.Scheme, StringComparison.Ordinal) ? bare : UIManager.NormaliseAddress(link);
            slider_image.Add(page);
            if (page.Node.Children.Count > 0 && page.Node.Children[0].Get<Image>() is { } picture)
                LoadPicture(slider.BaseUrl + image, picture, "Slider");
        }
        slider_scroll.SetPage(0);
    }

    public void NextSlide() => slider_scroll.NextPage(true);
}
