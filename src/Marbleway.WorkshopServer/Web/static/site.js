// Dates arrive in UTC; show them in the reader's own zone and format.
document.addEventListener('DOMContentLoaded', function () {
  var lang = document.documentElement.lang || undefined;
  document.querySelectorAll('time[datetime]').forEach(function (t) {
    var d = new Date(t.getAttribute('datetime'));
    if (!isNaN(d)) t.textContent = d.toLocaleString(lang, { dateStyle: 'medium', timeStyle: 'short' });
  });
});
