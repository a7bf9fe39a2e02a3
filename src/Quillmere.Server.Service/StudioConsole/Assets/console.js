// The console's little script: confirmations, spare rows and charts scrolled to their latest days. Pages work without it.
"use strict";
document.addEventListener("submit", function (event) {
  var form = event.target;
  var button = event.submitter;
  var question = (button && button.getAttribute("data-confirm")) || form.getAttribute("data-confirm");
  if (question && !window.confirm(question)) event.preventDefault();
});
document.addEventListener("click", function (event) {
  var button = event.target.closest("button[data-add-row]");
  if (!button) return;
  event.preventDefault();
  var prefix = button.getAttribute("data-add-row");
  var table = document.getElementById("rows-" + prefix);
  var counter = document.querySelector("input[name='" + prefix + ".rows']");
  var template = table && table.querySelector("tr[data-template]");
  if (!template || !counter) return;
  var index = parseInt(counter.value, 10);
  var row = template.cloneNode(true);
  row.removeAttribute("data-template");
  row.hidden = false;
  row.querySelectorAll("[name]").forEach(function (input) {
    input.name = input.name.replace(".__.", "." + index + ".");
    input.disabled = false;
  });
  template.parentNode.insertBefore(row, template);
  counter.value = String(index + 1);
});
// A chart wider than a phone scrolls in its own box: start at its right end, where the latest days are.
document.addEventListener("DOMContentLoaded", function () {
  document.querySelectorAll(".chart-wrap").forEach(function (wrap) {
    wrap.scrollLeft = wrap.scrollWidth;
  });
});
